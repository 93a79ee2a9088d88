// The TensorFlow Lite C API subset on Arm NN: a model is parsed once, each interpreter
// optimises it for the reference CPU backend and loads it into one process-wide runtime.
// Nothing may escape to the caller: every entry point catches everything and answers
// null or kTfLiteError, so a bad model never takes the host process down.
#include "c_api.h"
#include "model_verifier.hpp"

#include <armnn/ArmNN.hpp>
#include <armnnTfLiteParser/ITfLiteParser.hpp>

#include <cstdio>
#include <cstring>
#include <memory>
#include <mutex>
#include <string>
#include <vector>

struct TfLiteModel {
  armnnTfLiteParser::ITfLiteParserPtr parser{nullptr, &armnnTfLiteParser::ITfLiteParser::Destroy};
  armnn::INetworkPtr network{nullptr, &armnn::INetwork::Destroy};
  std::vector<std::string> inputNames;
  std::vector<std::string> outputNames;
  std::vector<armnn::BindingPointInfo> inputs;
  std::vector<armnn::BindingPointInfo> outputs;
};

struct TfLiteInterpreterOptions {
  int32_t numThreads = -1;  // kept for the API; the reference backend runs on the calling thread
};

struct TfLiteTensor {
  std::string name;
  armnn::LayerBindingId binding = 0;
  armnn::TensorInfo info;
  std::vector<uint8_t> data;  // empty until the tensors are allocated
};

struct TfLiteInterpreter {
  armnn::NetworkId network = 0;
  std::vector<TfLiteTensor> inputs;
  std::vector<TfLiteTensor> outputs;
  armnn::InputTensors boundInputs;
  armnn::OutputTensors boundOutputs;
  bool allocated = false;
};

namespace {

void Report(const char* call, const std::string& message) {
  std::fprintf(stderr, "tflite-armnn: %s: %s\n", call, message.c_str());
}

template <typename Result, typename Body>
Result Guard(const char* call, Result failure, Body body) {
  try {
    return body();
  } catch (const std::exception& e) {
    Report(call, e.what());
  } catch (...) {
    Report(call, "unknown failure");
  }
  return failure;
}

// The runtime frees the working memory of the network a thread ran last when that thread runs another,
// even while a second thread is still running the first: calls into the runtime take turns.
std::mutex& RuntimeMutex() {
  static std::mutex mutex;
  return mutex;
}

armnn::IRuntime& Runtime() {
  // Created on first use and kept for the process: loading backends is costly.
  static armnn::IRuntimePtr runtime = armnn::IRuntime::Create(armnn::IRuntime::CreationOptions());
  return *runtime;
}

TfLiteType ToCType(armnn::DataType type) {
  switch (type) {
    case armnn::DataType::Float32: return kTfLiteFloat32;
    case armnn::DataType::Float16: return kTfLiteFloat16;
    case armnn::DataType::Signed32: return kTfLiteInt32;
    case armnn::DataType::QAsymmU8: return kTfLiteUInt8;
    case armnn::DataType::QAsymmS8: return kTfLiteInt8;
    case armnn::DataType::QSymmS8: return kTfLiteInt8;
    case armnn::DataType::QSymmS16: return kTfLiteInt16;
    case armnn::DataType::Boolean: return kTfLiteBool;
    default: return kTfLiteNoType;
  }
}

TfLiteTensor MakeTensor(const std::string& name, const armnn::BindingPointInfo& binding) {
  TfLiteTensor tensor;
  tensor.name = name;
  tensor.binding = binding.first;
  tensor.info = binding.second;
  return tensor;
}

}  // namespace

extern "C" {

TfLiteModel* TfLiteModelCreate(const void* data, size_t size) {
  return Guard<TfLiteModel*>("TfLiteModelCreate", nullptr, [&]() -> TfLiteModel* {
    const auto* bytes = static_cast<const uint8_t*>(data);
    std::string error;
    if (!tflite_armnn::VerifyModel(bytes, size, error)) {
      Report("TfLiteModelCreate", error);
      return nullptr;
    }
    auto model = std::make_unique<TfLiteModel>();
    model->parser = armnnTfLiteParser::ITfLiteParser::Create();
    model->network = model->parser->CreateNetworkFromBinary(std::vector<uint8_t>(bytes, bytes + size));
    if (!model->network) throw std::runtime_error("the parser returned no network");
    model->inputNames = model->parser->GetSubgraphInputTensorNames(0);
    model->outputNames = model->parser->GetSubgraphOutputTensorNames(0);
    for (const auto& name : model->inputNames) model->inputs.push_back(model->parser->GetNetworkInputBindingInfo(0, name));
    for (const auto& name : model->outputNames) model->outputs.push_back(model->parser->GetNetworkOutputBindingInfo(0, name));
    return model.release();
  });
}

int32_t TfLiteArmnnVerifyModel(const void* data, size_t size) {
  std::string error;
  return tflite_armnn::VerifyModel(static_cast<const uint8_t*>(data), size, error) ? 1 : 0;
}

void TfLiteModelDelete(TfLiteModel* model) {
  Guard<int>("TfLiteModelDelete", 0, [&] { delete model; return 0; });
}

TfLiteInterpreterOptions* TfLiteInterpreterOptionsCreate(void) {
  return Guard<TfLiteInterpreterOptions*>("TfLiteInterpreterOptionsCreate", nullptr,
                                          [] { return new TfLiteInterpreterOptions(); });
}

void TfLiteInterpreterOptionsSetNumThreads(TfLiteInterpreterOptions* options, int32_t num_threads) {
  if (options != nullptr) options->numThreads = num_threads;
}

void TfLiteInterpreterOptionsDelete(TfLiteInterpreterOptions* options) {
  Guard<int>("TfLiteInterpreterOptionsDelete", 0, [&] { delete options; return 0; });
}

TfLiteInterpreter* TfLiteInterpreterCreate(const TfLiteModel* model, const TfLiteInterpreterOptions*) {
  return Guard<TfLiteInterpreter*>("TfLiteInterpreterCreate", nullptr, [&]() -> TfLiteInterpreter* {
    if (model == nullptr || !model->network) throw std::invalid_argument("no model");
    armnn::IRuntime& runtime = Runtime();
    std::vector<std::string> messages;
    armnn::IOptimizedNetworkPtr optimized = armnn::Optimize(
        *model->network, {armnn::Compute::CpuRef}, runtime.GetDeviceSpec(), armnn::OptimizerOptions(),
        armnn::Optional<std::vector<std::string>&>(messages));
    if (!optimized) {
      std::string text = "the network cannot run on the reference backend";
      for (const auto& m : messages) text += "; " + m;
      throw std::runtime_error(text);
    }
    auto interpreter = std::make_unique<TfLiteInterpreter>();
    std::string error;
    std::lock_guard<std::mutex> lock(RuntimeMutex());
    if (runtime.LoadNetwork(interpreter->network, std::move(optimized), error) != armnn::Status::Success)
      throw std::runtime_error("loading the network failed: " + error);
    for (size_t i = 0; i < model->inputs.size(); ++i) interpreter->inputs.push_back(MakeTensor(model->inputNames[i], model->inputs[i]));
    for (size_t i = 0; i < model->outputs.size(); ++i) interpreter->outputs.push_back(MakeTensor(model->outputNames[i], model->outputs[i]));
    return interpreter.release();
  });
}

void TfLiteInterpreterDelete(TfLiteInterpreter* interpreter) {
  Guard<int>("TfLiteInterpreterDelete", 0, [&] {
    if (interpreter != nullptr) {
      std::lock_guard<std::mutex> lock(RuntimeMutex());
      Runtime().UnloadNetwork(interpreter->network);
    }
    delete interpreter;
    return 0;
  });
}

int32_t TfLiteInterpreterGetInputTensorCount(const TfLiteInterpreter* interpreter) {
  return interpreter == nullptr ? 0 : static_cast<int32_t>(interpreter->inputs.size());
}

int32_t TfLiteInterpreterGetOutputTensorCount(const TfLiteInterpreter* interpreter) {
  return interpreter == nullptr ? 0 : static_cast<int32_t>(interpreter->outputs.size());
}

TfLiteTensor* TfLiteInterpreterGetInputTensor(const TfLiteInterpreter* interpreter, int32_t index) {
  if (interpreter == nullptr || index < 0 || static_cast<size_t>(index) >= interpreter->inputs.size()) return nullptr;
  return const_cast<TfLiteTensor*>(&interpreter->inputs[static_cast<size_t>(index)]);
}

const TfLiteTensor* TfLiteInterpreterGetOutputTensor(const TfLiteInterpreter* interpreter, int32_t index) {
  if (interpreter == nullptr || index < 0 || static_cast<size_t>(index) >= interpreter->outputs.size()) return nullptr;
  return &interpreter->outputs[static_cast<size_t>(index)];
}

TfLiteStatus TfLiteInterpreterResizeInputTensor(TfLiteInterpreter* interpreter, int32_t index, const int* dims,
                                                int32_t dims_size) {
  const char* call = "TfLiteInterpreterResizeInputTensor";
  return Guard<TfLiteStatus>(call, kTfLiteError, [&] {
    TfLiteTensor* tensor = TfLiteInterpreterGetInputTensor(interpreter, index);
    if (tensor == nullptr) throw std::out_of_range("no input tensor " + std::to_string(index));
    if (dims_size < 0 || (dims_size > 0 && dims == nullptr)) throw std::invalid_argument("no dimensions");
    const armnn::TensorShape& shape = tensor->info.GetShape();
    bool same = static_cast<unsigned>(dims_size) == shape.GetNumDimensions();
    for (int32_t i = 0; same && i < dims_size; ++i) same = dims[i] >= 0 && static_cast<unsigned>(dims[i]) == shape[static_cast<unsigned>(i)];
    // The optimised network has fixed shapes: only the shape it already has is accepted.
    if (!same) {
      Report(call, "input tensor " + std::to_string(index) + " has a fixed shape and cannot be resized");
      return kTfLiteError;
    }
    return kTfLiteOk;
  });
}

TfLiteStatus TfLiteInterpreterAllocateTensors(TfLiteInterpreter* interpreter) {
  return Guard<TfLiteStatus>("TfLiteInterpreterAllocateTensors", kTfLiteError, [&] {
    if (interpreter == nullptr) throw std::invalid_argument("no interpreter");
    if (interpreter->allocated) return kTfLiteOk;
    interpreter->boundInputs.clear();
    interpreter->boundOutputs.clear();
    for (auto& t : interpreter->inputs) {
      t.data.assign(t.info.GetNumBytes(), 0);
      interpreter->boundInputs.emplace_back(t.binding, armnn::ConstTensor(t.info, t.data.data()));
    }
    for (auto& t : interpreter->outputs) {
      t.data.assign(t.info.GetNumBytes(), 0);
      interpreter->boundOutputs.emplace_back(t.binding, armnn::Tensor(t.info, t.data.data()));
    }
    interpreter->allocated = true;
    return kTfLiteOk;
  });
}

TfLiteStatus TfLiteInterpreterInvoke(TfLiteInterpreter* interpreter) {
  const char* call = "TfLiteInterpreterInvoke";
  return Guard<TfLiteStatus>(call, kTfLiteError, [&] {
    if (interpreter == nullptr) throw std::invalid_argument("no interpreter");
    if (!interpreter->allocated) {
      Report(call, "the tensors are not allocated");
      return kTfLiteError;
    }
    std::lock_guard<std::mutex> lock(RuntimeMutex());
    armnn::Status status = Runtime().EnqueueWorkload(interpreter->network, interpreter->boundInputs, interpreter->boundOutputs);
    return status == armnn::Status::Success ? kTfLiteOk : kTfLiteError;
  });
}

TfLiteType TfLiteTensorType(const TfLiteTensor* tensor) {
  return tensor == nullptr ? kTfLiteNoType : ToCType(tensor->info.GetDataType());
}

int32_t TfLiteTensorNumDims(const TfLiteTensor* tensor) {
  return tensor == nullptr ? -1 : static_cast<int32_t>(tensor->info.GetNumDimensions());
}

int32_t TfLiteTensorDim(const TfLiteTensor* tensor, int32_t dim_index) {
  if (tensor == nullptr || dim_index < 0 || static_cast<unsigned>(dim_index) >= tensor->info.GetNumDimensions()) return -1;
  return static_cast<int32_t>(tensor->info.GetShape()[static_cast<unsigned>(dim_index)]);
}

size_t TfLiteTensorByteSize(const TfLiteTensor* tensor) {
  return tensor == nullptr ? 0 : tensor->info.GetNumBytes();
}

const char* TfLiteTensorName(const TfLiteTensor* tensor) {
  return tensor == nullptr ? nullptr : tensor->name.c_str();
}

TfLiteStatus TfLiteTensorCopyFromBuffer(TfLiteTensor* tensor, const void* input_data, size_t input_data_size) {
  const char* call = "TfLiteTensorCopyFromBuffer";
  if (tensor == nullptr || input_data == nullptr) return kTfLiteError;
  if (tensor->data.empty()) {
    Report(call, "the tensors are not allocated");
    return kTfLiteError;
  }
  if (input_data_size != tensor->data.size()) {
    Report(call, "buffer of " + std::to_string(input_data_size) + " bytes for a tensor of " + std::to_string(tensor->data.size()));
    return kTfLiteError;
  }
  std::memcpy(tensor->data.data(), input_data, input_data_size);
  return kTfLiteOk;
}

TfLiteStatus TfLiteTensorCopyToBuffer(const TfLiteTensor* tensor, void* output_data, size_t output_data_size) {
  const char* call = "TfLiteTensorCopyToBuffer";
  if (tensor == nullptr || output_data == nullptr) return kTfLiteError;
  if (tensor->data.empty()) {
    Report(call, "the tensors are not allocated");
    return kTfLiteError;
  }
  if (output_data_size != tensor->data.size()) {
    Report(call, "buffer of " + std::to_string(output_data_size) + " bytes for a tensor of " + std::to_string(tensor->data.size()));
    return kTfLiteError;
  }
  std::memcpy(output_data, tensor->data.data(), output_data_size);
  return kTfLiteOk;
}

}  // extern "C"
