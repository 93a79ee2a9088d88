/*
 * Holds what a classifier needs to run: an interpreter built from a packaged model, an input array
 * sized from that model, and a texture converter. The constructor sets these up in a fixed order,
 * and a subclass supplies Invoke, which fills the inputs and runs the interpreter. The ToTensor
 * methods only hand pixels to the converter, which writes into the array the caller passes.
 * Dispose releases the interpreter and the converter together.
 */
using Tavrel.Extensions;
using Tavrel.Utility;
using Interpreter = global::TensorFlowLite.Interpreter;
using InterpreterOptions = global::TensorFlowLite.InterpreterOptions;
using GpuDelegate = global::TensorFlowLite.GpuDelegate;

namespace Tavrel.TensorFlowLite;

/// <summary>One classifier interpreter with its input array; the model comes from the packaged files.</summary>
public abstract class BaseDrawingPredictor<T> : IDisposable
{
    protected Interpreter? interpreter;
    protected int width;
    protected int height;
    protected int channels;
    protected T[,,,] inputs = new T[1, 1, 1, 1];
    protected TextureToTensor? tex2tensor;
    protected TextureToTensor.ResizeOptions resizeOptions;

    /// <summary>Loads the model's bytes, makes the interpreter (two threads, no GPU delegate) and its inputs.</summary>
    protected BaseDrawingPredictor(string modelPath, bool useGPU)
    {
        var bytes = FileUtil.LoadFile(modelPath);
        interpreter = new Interpreter(bytes, new InterpreterOptions { Threads = 2 });
        interpreter.LogIOInfo();
        // Has to run before resizeOptions is filled, because it sets the width and height copied
        // there.
        InitInputs();
        tex2tensor = new TextureToTensor();
        resizeOptions = new TextureToTensor.ResizeOptions
        {
            width = width,
            height = height,
            rotationDegree = 0,
            flipX = false,
            flipY = false,
            aspectMode = TextureToTensor.AspectMode.Fill,
        };
    }

    public TextureToTensor.ResizeOptions ResizeOptions => resizeOptions;

    /// <summary>
    /// Null until the converter's first Resize, and again after Dispose.
    /// </summary>
    public Platform.Engine.Rendering.RenderTargetTexture? inputTex => tex2tensor?.resizeTexture;

    public Platform.Engine.Rendering.Material? transformMat => tex2tensor?.transfromMat;

    /// <summary>Sizes the input from tensor 0's [batch, height, width, channels] shape and allocates the tensors.</summary>
    protected void InitInputs()
    {
        var shape = interpreter!.GetInputTensorInfo(0).Shape;
        // Dimensions the shape lacks count as 1: [1, 28, 28, 1] gives 28 by 28, while [1, 784]
        // gives height 784 and width 1, so inputs holds 784 values either way.
        height = shape.Length > 1 ? shape[1] : 1;
        width = shape.Length > 2 ? shape[2] : 1;
        channels = 1;
        inputs = new T[1, height, width, 1];
        for (var i = 0; i < interpreter.GetInputTensorCount(); i++)
        {
            interpreter.ResizeInputTensor(i, interpreter.GetInputTensorInfo(i).Shape);
        }

        // Tensor memory must be allocated after the resizing and before input data is set or the
        // model is run.
        interpreter.AllocateTensors();
    }

    public abstract void Invoke(float[] floatArray);

    public virtual void Dispose()
    {
        interpreter?.Dispose();
        tex2tensor?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>No GPU here: the delegate refuses to be made.</summary>
    public static GpuDelegate CreateGpuDelegate() => new();

    public void ToTensor(Platform.Engine.Rendering.RenderTargetTexture texture, float[,,,] tensor) => tex2tensor?.ToTensor(texture, tensor);

    public void ToTensor(Platform.Engine.Rendering.RenderTargetTexture texture, float[] tensor) => tex2tensor?.ToTensor(texture, tensor);

    public void ToTensorFrom2D(Platform.Engine.Rendering.Rgba32[,] pixels, float[,,,] tensor) => tex2tensor?.ToTensorFrom2D(pixels, tensor);
}
