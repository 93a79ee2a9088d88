// The subset of the TensorFlow Lite C API this library implements on Arm NN.
#pragma once

#include <stddef.h>
#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define TFL_EXPORT __attribute__((visibility("default")))

typedef enum { kTfLiteOk = 0, kTfLiteError = 1 } TfLiteStatus;

// The C API's numbering, which differs from the model file's TensorType.
typedef enum {
  kTfLiteNoType = 0,
  kTfLiteFloat32 = 1,
  kTfLiteInt32 = 2,
  kTfLiteUInt8 = 3,
  kTfLiteInt64 = 4,
  kTfLiteString = 5,
  kTfLiteBool = 6,
  kTfLiteInt16 = 7,
  kTfLiteComplex64 = 8,
  kTfLiteInt8 = 9,
  kTfLiteFloat16 = 10,
} TfLiteType;

typedef struct TfLiteModel TfLiteModel;
typedef struct TfLiteInterpreterOptions TfLiteInterpreterOptions;
typedef struct TfLiteInterpreter TfLiteInterpreter;
typedef struct TfLiteTensor TfLiteTensor;

TFL_EXPORT TfLiteModel* TfLiteModelCreate(const void* data, size_t size);
TFL_EXPORT void TfLiteModelDelete(TfLiteModel* model);

TFL_EXPORT TfLiteInterpreterOptions* TfLiteInterpreterOptionsCreate(void);
TFL_EXPORT void TfLiteInterpreterOptionsSetNumThreads(TfLiteInterpreterOptions* options, int32_t num_threads);
TFL_EXPORT void TfLiteInterpreterOptionsDelete(TfLiteInterpreterOptions* options);

TFL_EXPORT TfLiteInterpreter* TfLiteInterpreterCreate(const TfLiteModel* model, const TfLiteInterpreterOptions* options);
TFL_EXPORT void TfLiteInterpreterDelete(TfLiteInterpreter* interpreter);
TFL_EXPORT int32_t TfLiteInterpreterGetInputTensorCount(const TfLiteInterpreter* interpreter);
TFL_EXPORT int32_t TfLiteInterpreterGetOutputTensorCount(const TfLiteInterpreter* interpreter);
TFL_EXPORT TfLiteTensor* TfLiteInterpreterGetInputTensor(const TfLiteInterpreter* interpreter, int32_t index);
TFL_EXPORT const TfLiteTensor* TfLiteInterpreterGetOutputTensor(const TfLiteInterpreter* interpreter, int32_t index);
TFL_EXPORT TfLiteStatus TfLiteInterpreterResizeInputTensor(TfLiteInterpreter* interpreter, int32_t index,
                                                           const int* dims, int32_t dims_size);
TFL_EXPORT TfLiteStatus TfLiteInterpreterAllocateTensors(TfLiteInterpreter* interpreter);
TFL_EXPORT TfLiteStatus TfLiteInterpreterInvoke(TfLiteInterpreter* interpreter);

TFL_EXPORT TfLiteType TfLiteTensorType(const TfLiteTensor* tensor);
TFL_EXPORT int32_t TfLiteTensorNumDims(const TfLiteTensor* tensor);
TFL_EXPORT int32_t TfLiteTensorDim(const TfLiteTensor* tensor, int32_t dim_index);
TFL_EXPORT size_t TfLiteTensorByteSize(const TfLiteTensor* tensor);
TFL_EXPORT const char* TfLiteTensorName(const TfLiteTensor* tensor);
TFL_EXPORT TfLiteStatus TfLiteTensorCopyFromBuffer(TfLiteTensor* tensor, const void* input_data, size_t input_data_size);
TFL_EXPORT TfLiteStatus TfLiteTensorCopyToBuffer(const TfLiteTensor* tensor, void* output_data, size_t output_data_size);

// Not part of the C API: the structural checks alone (1: well formed, 0: refused), so that another
// verifier of the same files can be held to the same verdicts.
TFL_EXPORT int32_t TfLiteArmnnVerifyModel(const void* data, size_t size);

#ifdef __cplusplus
}
#endif
