using Platform.Billing;

namespace Platform.Android;

public sealed partial class AndroidRuntime
{
    private int _attachedThreads;

    /// <summary>The maker's billing plug-in: its Google Play bridge class.</summary>
    public GooglePlayBilling GooglePlayBilling { get; private set; } = null!;

    /// <summary>The maker's billing plug-in: its Amazon service class.</summary>
    public AmazonBilling AmazonBilling { get; private set; } = null!;

    /// <summary>How many times a thread attached itself to the runtime.</summary>
    public int AttachedThreads
    {
        get
        {
            lock (_lock) return _attachedThreads;
        }
    }

    /// <summary>Attaches the calling thread, as native code must before it calls into the runtime; attaching twice is harmless.</summary>
    public void AttachCurrentThread()
    {
        lock (_lock) _attachedThreads++;
    }

    private void DefineBillingClasses()
    {
        GooglePlayBilling = new GooglePlayBilling();
        AmazonBilling = new AmazonBilling();
        DefineClass(GooglePlayBilling.BuildModel());
        DefineClass(AmazonBilling.BuildModel());
    }
}
