namespace Tavrel.UI.Components;

/// <summary>The base class of every view. Views keep the layout of their screen templates: nothing is adjusted.</summary>
public class AdjustForSafeArea : UIComponentBase
{
#pragma warning disable CS0649 // designer value; nothing reads it
    public bool adjustForBannerAd;
#pragma warning restore CS0649

    public void AdjustScreen()
    {
    }

    /// <summary>The safe-area step, run when the component starts.</summary>
    protected virtual void Start()
    {
    }

    protected override void OnStart() => Start();
}
