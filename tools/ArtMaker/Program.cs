#pragma warning disable RS0030 // the tool's work is the repository's own pictures (assets/Resources), not a data folder
using ArtMaker;

// Writes the game's button, icon, hand and confetti pictures into assets/Resources of the repository
// (the folder holding Tavrel.slnx: found upwards from here, or given as the one argument).
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRoot(Directory.GetCurrentDirectory());
if (root is null || !File.Exists(Path.Combine(root, "Tavrel.slnx")))
{
    Console.Error.WriteLine("ArtMaker: run it inside the repository or give the repository folder");
    return 2;
}

foreach (var (path, png) in Pictures.All())
{
    var file = Path.Combine(root, "assets", "Resources", path + ".png");
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, png);
    Console.WriteLine(Path.GetRelativePath(root, file));
}

return 0;

static string? FindRoot(string from)
{
    for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tavrel.slnx"))) return dir.FullName;
    }

    return null;
}
