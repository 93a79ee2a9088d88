// Structural checks of a .tflite buffer made before the parser sees it: the parser trusts
// offsets and indices, so a damaged file could otherwise read out of bounds and kill the process.
#pragma once

#include <cstddef>
#include <cstdint>
#include <string>

namespace tflite_armnn {

// True when the buffer is a well-formed model; otherwise false with the reason in `error`.
bool VerifyModel(const uint8_t* data, size_t size, std::string& error);

}  // namespace tflite_armnn
