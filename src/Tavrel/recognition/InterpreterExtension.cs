/*
 * Writes the details of an interpreter's input and output tensors to the engine log, numbered by
 * index; BaseDrawingPredictor calls it before resizing and allocating, so the lines describe the
 * model as loaded.
 */
using Interpreter = global::TensorFlowLite.Interpreter;

namespace Tavrel.Extensions;

public static class InterpreterExtension
{
    /// <summary>One engine log line per input tensor, then one per output tensor.</summary>
    public static void LogIOInfo(this Interpreter interpreter)
    {
        for (var i = 0; i < interpreter.GetInputTensorCount(); i++)
        {
            EngineLogWriter.Write(string.Format("intput {0}: {1}", i, interpreter.GetInputTensorInfo(i)));
        }

        for (var i = 0; i < interpreter.GetOutputTensorCount(); i++)
        {
            EngineLogWriter.Write(string.Format("output {0}: {1}", i, interpreter.GetOutputTensorInfo(i)));
        }
    }
}
