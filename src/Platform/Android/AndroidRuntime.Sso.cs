/*
 * Defines the application object and the classes of the single-sign-on store. It must run after
 * DefineStandardClasses, because it adds getApplicationContext to the context wrapper model
 * already registered there.
 */
namespace Platform.Android;

public sealed partial class AndroidRuntime
{
    public const string ApplicationClassName = "android.app.Application";

    private JavaInstance? _applicationContext;

    /// <summary>The maker's cross-application single-sign-on store of this device.</summary>
    public SsoStorePlugin SsoStore { get; private set; } = null!;

    private void DefineSsoClasses()
    {
        _applicationContext = new JavaInstance(ApplicationClassName);
        DefineClass(new JavaClassModel(ApplicationClassName, "android.content.ContextWrapper"));
        var wrapper = FindClassModel("android.content.ContextWrapper")!;
        // Every context shares this one instance; the application, itself a wrapper, answers with
        // itself.
        wrapper.Methods["getApplicationContext"] = (_, _) => _applicationContext;
        wrapper.Signatures["getApplicationContext"] = "()Landroid/content/Context;";
        SsoStore = new SsoStorePlugin(this);
        foreach (var model in SsoStore.BuildModels()) DefineClass(model);
    }
}
