using Drawings;

namespace ModelMaker.Input;

/// <summary>Turns a pen drawing into the classifier's 784 inputs.</summary>
internal interface IModelInputSource
{
    float[] ToModelInput(PenDrawing drawing);
}
