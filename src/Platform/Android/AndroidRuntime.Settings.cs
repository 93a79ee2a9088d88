/*
 * Lets a context hand out a content resolver and lets the secure settings class look up a name
 * with it. The resolver method goes on the shared context wrapper model, so the classes deriving
 * from it answer it as well.
 */
namespace Platform.Android;

public sealed partial class AndroidRuntime
{
    public const string SecureSettingsClassName = "android.provider.Settings$Secure";

    public const string ContentResolverClassName = "android.content.ContentResolver";

    // The secure settings table answers "android_id" from the profile; other names are unset (null).
    private void DefineSettingsClasses(JavaClassModel contextWrapper)
    {
        DefineClass(new JavaClassModel(ContentResolverClassName));
        var resolver = new JavaInstance(ContentResolverClassName);
        contextWrapper.Methods["getContentResolver"] = (_, _) => resolver;
        contextWrapper.Signatures["getContentResolver"] = "()Landroid/content/ContentResolver;";

        var secure = new JavaClassModel(SecureSettingsClassName);
        secure.StaticMethods["getString"] = args =>
        {
            // The resolver only has to be of the right class; its contents are not read.
            if (args.Length != 2 || args[0] is not JavaInstance r || !IsInstanceOf(r, ContentResolverClassName))
            {
                throw new JavaException("java.lang.IllegalArgumentException", "a content resolver and a name are required");
            }

            // A name that is not a string turns into null here and is answered like an unknown
            // one, without an exception.
            return args[1] as string == "android_id" ? Profile.AndroidId : null;
        };
        DefineClass(secure);
    }
}
