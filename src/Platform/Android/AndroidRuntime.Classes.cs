/*
 * Defines the Java classes reached through the current activity: the context chain, the player,
 * the file class and the play services check. Profile and CurrentActivity must be set first,
 * because the player model stores the activity itself. The method bodies read Profile when they
 * are called, so a changed folder or status shows in the next call.
 */
using Platform.Files;

namespace Platform.Android;

public sealed partial class AndroidRuntime
{
    private void DefineStandardClasses()
    {
        var context = new JavaClassModel("android.content.Context");
        DefineClass(context);

        var wrapper = new JavaClassModel("android.content.ContextWrapper", context.Name);
        wrapper.Methods["getFilesDir"] = (_, _) => FilesDir();
        wrapper.Signatures["getFilesDir"] = "()Ljava/io/File;";
        DefineSettingsClasses(wrapper);
        DefineClass(wrapper);

        DefineClass(new JavaClassModel("android.app.Activity", wrapper.Name));
        DefineClass(new JavaClassModel(ActivityClassName, "android.app.Activity"));

        var player = new JavaClassModel(PlayerClassName);
        // Holds the very instance in CurrentActivity, so fields added to it after this point are
        // visible through the static field too.
        player.StaticFields["currentActivity"] = CurrentActivity;
        DefineClass(player);

        var file = new JavaClassModel("java.io.File");
        file.Methods["getAbsolutePath"] = (self, _) => self.Fields["path"];
        file.Signatures["getAbsolutePath"] = "()Ljava/lang/String;";
        DefineClass(file);

        var playServices = new JavaClassModel(PlayServicesClassName);
        var availability = new JavaInstance(PlayServicesClassName);
        playServices.StaticMethods["getInstance"] = _ => availability;
        playServices.Methods["isGooglePlayServicesAvailable"] = (_, args) =>
        {
            // IsInstanceOf climbs the superclasses, so the activity passes: EngineActivity,
            // Activity, ContextWrapper, Context.
            if (args.Length != 1 || args[0] is not JavaInstance ctx || !IsInstanceOf(ctx, "android.content.Context"))
            {
                throw new JavaException("java.lang.IllegalArgumentException", "a context is required");
            }

            return Profile.PlayServicesStatus;
        };
        DefineClass(playServices);
    }

    // Android creates the files folder on first request; a test may point it at something unwritable.
    private JavaInstance? FilesDir()
    {
        var folder = Profile.FilesFolder;
        if (folder is null)
        {
            return null;
        }

        // An empty path skips the creation but still yields a File holding that path; only a null
        // folder answers no object.
        if (folder.Length > 0 && DataFile.IsFree(folder))
        {
            DataFile.MakeFolder(folder);
        }

        var file = new JavaInstance("java.io.File");
        file.Fields["path"] = folder;
        return file;
    }
}
