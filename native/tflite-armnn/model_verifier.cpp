#include "model_verifier.hpp"

#include <cstring>
#include <stdexcept>

namespace tflite_armnn {
namespace {

// Model file limits; a tensor this large is taken as damage rather than a model.
constexpr uint64_t kMaxTensorElements = 1ull << 28;
constexpr uint8_t kReshapeOptions = 17;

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

void CheckTensor(const Reader& r, const Table& tensor, const Vector& buffers) {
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
}

void CheckOperator(const Reader& r, const Table& op, uint32_t codeCount, uint32_t tensorCount) {
  uint32_t opcode = r.Scalar<uint32_t>(op, 0, 0, "operator");
  if (opcode >= codeCount) throw Invalid("operator names code " + std::to_string(opcode) + " of " + std::to_string(codeCount));
  CheckIndices(r, r.VectorAt(op, 1, 4, "operator inputs"), tensorCount, true, "operator input");
  CheckIndices(r, r.VectorAt(op, 2, 4, "operator outputs"), tensorCount, false, "operator output");
  uint8_t optionsType = r.Scalar<uint8_t>(op, 3, 0, "operator");
  Table options = r.SubTable(op, 4, "operator options");
  if (options.pos != 0 && optionsType == kReshapeOptions) r.VectorAt(options, 0, 4, "reshape shape");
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

  Vector codes = r.VectorAt(model, 1, 4, "operator codes");
  for (uint32_t i = 0; i < codes.count; ++i) {
    Table code = r.TableIn(codes, i, "operator code");
    r.Scalar<int8_t>(code, 0, 0, "operator code");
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
    for (uint32_t i = 0; i < tensors.count; ++i) CheckTensor(r, r.TableIn(tensors, i, "tensor"), buffers);
    CheckIndices(r, r.VectorAt(graph, 1, 4, "subgraph inputs"), tensors.count, false, "subgraph input");
    CheckIndices(r, r.VectorAt(graph, 2, 4, "subgraph outputs"), tensors.count, false, "subgraph output");
    Vector operators = r.VectorAt(graph, 3, 4, "operators");
    for (uint32_t i = 0; i < operators.count; ++i)
      CheckOperator(r, r.TableIn(operators, i, "operator"), codes.count, tensors.count);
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
