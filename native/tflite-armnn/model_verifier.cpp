#include "model_verifier.hpp"

#include <cstring>
#include <initializer_list>
#include <stdexcept>
#include <vector>

namespace tflite_armnn {
namespace {

// Model file limits; a tensor this large is taken as damage rather than a model.
constexpr uint64_t kMaxTensorElements = 1ull << 28;

struct Invalid : std::runtime_error {
  using std::runtime_error::runtime_error;
};

struct Table {
  size_t pos;
  size_t vtable;
  uint16_t vtableSize;
  uint16_t tableSize;
};

struct Vector {
  size_t start;  // first element
  uint32_t count;
};

// Reads the buffer little-endian (the format's byte order), checking every range first.
class Reader {
 public:
  Reader(const uint8_t* data, size_t size) : data_(data), size_(size) {}

  void Require(uint64_t pos, uint64_t length, const char* what) const {
    if (pos > size_ || length > size_ - pos) throw Invalid("out of bounds: " + std::string(what));
  }

  template <typename T>
  T Read(size_t pos) const {
    T value;
    std::memcpy(&value, data_ + pos, sizeof(T));
    return value;
  }

  Table TableAt(size_t pos, const char* what) const {
    Require(pos, 4, what);
    if (pos % 4 != 0) throw Invalid("misaligned: " + std::string(what));
    int64_t vtable = static_cast<int64_t>(pos) - Read<int32_t>(pos);
    if (vtable < 0) throw Invalid(std::string(what) + " has a bad field table");
    Require(static_cast<uint64_t>(vtable), 4, what);
    if (vtable % 2 != 0) throw Invalid(std::string(what) + " has a misaligned field table");
    Table t{pos, static_cast<size_t>(vtable), Read<uint16_t>(vtable), Read<uint16_t>(vtable + 2)};
    if (t.vtableSize < 4 || t.vtableSize % 2 != 0 || t.tableSize < 4)
      throw Invalid(std::string(what) + " has a bad field table");
    Require(t.vtable, t.vtableSize, what);
    Require(t.pos, t.tableSize, what);
    for (size_t slot = 4; slot < t.vtableSize; slot += 2) {
      if (Read<uint16_t>(t.vtable + slot) >= t.tableSize) throw Invalid(std::string(what) + " has a field past its end");
    }
    return t;
  }

  // Position of a field, or 0 when absent.
  size_t Field(const Table& t, int slot, size_t width, const char* what) const {
    size_t entry = 4 + 2 * static_cast<size_t>(slot);
    if (entry + 2 > t.vtableSize) return 0;
    uint16_t offset = Read<uint16_t>(t.vtable + entry);
    if (offset == 0) return 0;
    if (offset + width > t.tableSize) throw Invalid(std::string(what) + " has a field past its end");
    return t.pos + offset;
  }

  template <typename T>
  T Scalar(const Table& t, int slot, T fallback, const char* what) const {
    size_t pos = Field(t, slot, sizeof(T), what);
    return pos == 0 ? fallback : Read<T>(pos);
  }

  Vector VectorAt(const Table& t, int slot, size_t elementSize, const char* what) const {
    size_t field = Field(t, slot, 4, what);
    if (field == 0) return {0, 0};
    uint64_t pos = static_cast<uint64_t>(field) + Read<uint32_t>(field);
    Require(pos, 4, what);
    if (pos % 4 != 0) throw Invalid("misaligned: " + std::string(what));
    uint32_t count = Read<uint32_t>(pos);
    Require(pos + 4, static_cast<uint64_t>(count) * elementSize, what);
    if (elementSize == 8 && (pos + 4) % 8 != 0) throw Invalid("misaligned: " + std::string(what));
    return {static_cast<size_t>(pos + 4), count};
  }

  void String(const Table& t, int slot, const char* what) const {
    Vector v = VectorAt(t, slot, 1, what);
    if (v.start == 0) return;
    Require(v.start + v.count, 1, what);
    if (data_[v.start + v.count] != 0) throw Invalid(std::string(what) + " is not terminated");
  }

  Table TableIn(const Vector& v, uint32_t index, const char* what) const {
    size_t element = v.start + 4 * static_cast<size_t>(index);
    return TableAt(element + Read<uint32_t>(element), what);
  }

  Table SubTable(const Table& t, int slot, const char* what) const {
    size_t field = Field(t, slot, 4, what);
    if (field == 0) return {0, 0, 0, 0};
    return TableAt(field + Read<uint32_t>(field), what);
  }

  int32_t IntAt(const Vector& v, uint32_t index) const { return Read<int32_t>(v.start + 4 * static_cast<size_t>(index)); }

  const uint8_t* data() const { return data_; }

 private:
  const uint8_t* data_;
  size_t size_;
};

size_t ElementSize(int8_t type) {
  switch (type) {
    case 0: case 2: return 4;          // FLOAT32, INT32
    case 1: case 7: return 2;          // FLOAT16, INT16
    case 3: case 6: case 9: return 1;  // UINT8, BOOL, INT8
    case 4: case 8: return 8;          // INT64, COMPLEX64
    default: return 0;                 // left to the parser
  }
}

void CheckIndices(const Reader& r, const Vector& v, uint32_t tensorCount, bool optionalAllowed, const char* what) {
  for (uint32_t i = 0; i < v.count; ++i) {
    int32_t index = r.IntAt(v, i);
    if (index == -1 && optionalAllowed) continue;
    if (index < 0 || static_cast<uint32_t>(index) >= tensorCount)
      throw Invalid(std::string(what) + " names tensor " + std::to_string(index) + " of " + std::to_string(tensorCount));
  }
}

struct TensorFacts {
  uint32_t rank;
  bool constant;
};

TensorFacts CheckTensor(const Reader& r, const Table& tensor, const Vector& buffers) {
  Vector shape = r.VectorAt(tensor, 0, 4, "tensor shape");
  int8_t type = r.Scalar<int8_t>(tensor, 1, 0, "tensor");
  uint32_t buffer = r.Scalar<uint32_t>(tensor, 2, 0, "tensor");
  r.String(tensor, 3, "tensor name");
  Table quantization = r.SubTable(tensor, 4, "tensor quantization");
  if (quantization.pos != 0) {
    r.VectorAt(quantization, 0, 4, "quantization min");
    r.VectorAt(quantization, 1, 4, "quantization max");
    r.VectorAt(quantization, 2, 4, "quantization scale");
    r.VectorAt(quantization, 3, 8, "quantization zero point");
    r.Scalar<int32_t>(quantization, 6, 0, "tensor quantization");
  }
  r.Scalar<uint8_t>(tensor, 5, 0, "tensor");
  r.VectorAt(tensor, 7, 4, "tensor shape signature");

  uint64_t elements = 1;
  for (uint32_t i = 0; i < shape.count; ++i) {
    int32_t dim = r.IntAt(shape, i);
    if (dim < 0) throw Invalid("tensor shape has a negative dimension");
    elements *= static_cast<uint64_t>(dim);
    if (elements > kMaxTensorElements) throw Invalid("tensor is too large");
  }
  if (buffer >= buffers.count) throw Invalid("tensor names buffer " + std::to_string(buffer) + " of " + std::to_string(buffers.count));
  Vector data = r.VectorAt(r.TableIn(buffers, buffer, "buffer"), 0, 1, "buffer data");
  size_t elementSize = ElementSize(type);
  if (data.count != 0 && elementSize != 0 && data.count != elements * elementSize)
    throw Invalid("constant tensor has " + std::to_string(data.count) + " bytes for " + std::to_string(elements) + " elements");
  return {shape.count, data.count != 0};
}

// The operators this runtime accepts, with what the parser takes for granted of each without
// checking: input and output counts, ranks, constant weights, the options table (0: none)
// and non-zero windows. Other operators are refused: the parser trusts their options blindly.
struct OperatorRule {
  int8_t code;
  const char* name;
  uint8_t options;
  uint32_t minInputs, maxInputs;
  uint32_t inputRank;      // 0: any
  uint32_t weightsRank;    // rank of the constant second input; 0: none
};

constexpr OperatorRule kRules[] = {
    {3, "CONV_2D", 1, 2, 3, 4, 4},
    {9, "FULLY_CONNECTED", 8, 2, 3, 0, 2},
    {1, "AVERAGE_POOL_2D", 5, 1, 1, 4, 0},
    {17, "MAX_POOL_2D", 5, 1, 1, 4, 0},
    {25, "SOFTMAX", 9, 1, 1, 0, 0},
    {22, "RESHAPE", 17, 1, 2, 0, 0},
    {14, "LOGISTIC", 0, 1, 1, 0, 0},
    {19, "RELU", 0, 1, 1, 0, 0},
    {21, "RELU6", 0, 1, 1, 0, 0},
};

void CheckWindow(const Reader& r, const Table& options, std::initializer_list<int> slots, int32_t fallback, const char* op) {
  for (int slot : slots) {
    if (r.Scalar<int32_t>(options, slot, fallback, "operator options") < 1)
      throw Invalid(std::string(op) + " has a stride, window or dilation below 1");
  }
}

void CheckKnownOperator(const Reader& r, const OperatorRule& rule, const Table& op, const Vector& inputs, const Vector& outputs,
                        const std::vector<TensorFacts>& tensors) {
  std::string name(rule.name);
  if (inputs.count < rule.minInputs || inputs.count > rule.maxInputs || outputs.count != 1)
    throw Invalid(name + " has " + std::to_string(inputs.count) + " inputs and " + std::to_string(outputs.count) + " outputs");
  for (uint32_t i = 0; i < inputs.count; ++i) {
    if (r.IntAt(inputs, i) < 0) throw Invalid(name + " lacks input " + std::to_string(i));
  }
  const TensorFacts& input = tensors[static_cast<size_t>(r.IntAt(inputs, 0))];
  if (rule.inputRank != 0 && (input.rank != rule.inputRank || tensors[static_cast<size_t>(r.IntAt(outputs, 0))].rank != rule.inputRank))
    throw Invalid(name + " needs tensors of rank " + std::to_string(rule.inputRank));
  if (rule.weightsRank != 0) {
    for (uint32_t i = 1; i < inputs.count; ++i) {
      const TensorFacts& weights = tensors[static_cast<size_t>(r.IntAt(inputs, i))];
      if (!weights.constant || weights.rank != (i == 1 ? rule.weightsRank : 1u))
        throw Invalid(name + " needs constant weights and bias");
    }
  }
  if (rule.options == 0) return;
  uint8_t optionsType = r.Scalar<uint8_t>(op, 3, 0, "operator");
  Table options = r.SubTable(op, 4, "operator options");
  if (optionsType != rule.options || options.pos == 0) throw Invalid(name + " lacks its options");
  if (rule.options == 1) {
    CheckWindow(r, options, {1, 2}, 0, rule.name);  // strides
    CheckWindow(r, options, {4, 5}, 1, rule.name);  // dilations
  }
  if (rule.options == 5) CheckWindow(r, options, {1, 2, 3, 4}, 0, rule.name);
  if (rule.options == 17) r.VectorAt(options, 0, 4, "reshape shape");
}

void CheckOperator(const Reader& r, const Table& op, const std::vector<int8_t>& codes, const std::vector<TensorFacts>& tensors) {
  uint32_t opcode = r.Scalar<uint32_t>(op, 0, 0, "operator");
  if (opcode >= codes.size()) throw Invalid("operator names code " + std::to_string(opcode) + " of " + std::to_string(codes.size()));
  uint32_t tensorCount = static_cast<uint32_t>(tensors.size());
  Vector inputs = r.VectorAt(op, 1, 4, "operator inputs");
  Vector outputs = r.VectorAt(op, 2, 4, "operator outputs");
  CheckIndices(r, inputs, tensorCount, true, "operator input");
  CheckIndices(r, outputs, tensorCount, false, "operator output");
  if (outputs.count == 0) throw Invalid("operator has no output");
  const OperatorRule* rule = nullptr;
  for (const OperatorRule& candidate : kRules) {
    if (candidate.code == codes[opcode]) rule = &candidate;
  }
  if (rule == nullptr) throw Invalid("builtin operator " + std::to_string(codes[opcode]) + " is not supported");
  CheckKnownOperator(r, *rule, op, inputs, outputs, tensors);
  r.SubTable(op, 4, "operator options");
  r.VectorAt(op, 5, 1, "custom options");
  r.Scalar<int8_t>(op, 6, 0, "operator");
  r.VectorAt(op, 7, 1, "mutating inputs");
  r.VectorAt(op, 8, 4, "intermediates");
}

void CheckModel(const Reader& r, size_t size) {
  if (size < 8) throw Invalid("buffer is too short for a model");
  if (size > 0x7fffffffu) throw Invalid("buffer is too large for a model");
  if (std::memcmp(r.data() + 4, "TFL3", 4) != 0) throw Invalid("buffer lacks the model identifier TFL3");
  Table model = r.TableAt(r.Read<uint32_t>(0), "model");
  r.Scalar<uint32_t>(model, 0, 0, "model");

  Vector codeVector = r.VectorAt(model, 1, 4, "operator codes");
  std::vector<int8_t> codes;
  for (uint32_t i = 0; i < codeVector.count; ++i) {
    Table code = r.TableIn(codeVector, i, "operator code");
    codes.push_back(r.Scalar<int8_t>(code, 0, 0, "operator code"));
    if (codes.back() < 0) throw Invalid("operator code " + std::to_string(codes.back()) + " is not a builtin operator");
    r.String(code, 1, "custom code");
    r.Scalar<int32_t>(code, 2, 1, "operator code");
    r.Scalar<int32_t>(code, 3, 0, "operator code");
  }
  r.String(model, 3, "description");
  Vector buffers = r.VectorAt(model, 4, 4, "buffers");
  for (uint32_t i = 0; i < buffers.count; ++i) r.VectorAt(r.TableIn(buffers, i, "buffer"), 0, 1, "buffer data");
  r.VectorAt(model, 5, 4, "metadata buffers");

  Vector subgraphs = r.VectorAt(model, 2, 4, "subgraphs");
  if (subgraphs.count == 0) throw Invalid("model has no subgraph");
  for (uint32_t s = 0; s < subgraphs.count; ++s) {
    Table graph = r.TableIn(subgraphs, s, "subgraph");
    Vector tensors = r.VectorAt(graph, 0, 4, "tensors");
    std::vector<TensorFacts> facts;
    for (uint32_t i = 0; i < tensors.count; ++i) facts.push_back(CheckTensor(r, r.TableIn(tensors, i, "tensor"), buffers));
    CheckIndices(r, r.VectorAt(graph, 1, 4, "subgraph inputs"), tensors.count, false, "subgraph input");
    CheckIndices(r, r.VectorAt(graph, 2, 4, "subgraph outputs"), tensors.count, false, "subgraph output");
    Vector operators = r.VectorAt(graph, 3, 4, "operators");
    for (uint32_t i = 0; i < operators.count; ++i)
      CheckOperator(r, r.TableIn(operators, i, "operator"), codes, facts);
    r.String(graph, 4, "subgraph name");
  }
}

}  // namespace

bool VerifyModel(const uint8_t* data, size_t size, std::string& error) {
  if (data == nullptr) {
    error = "no model bytes";
    return false;
  }
  try {
    CheckModel(Reader(data, size), size);
    return true;
  } catch (const Invalid& e) {
    error = e.what();
    return false;
  }
}

}  // namespace tflite_armnn
