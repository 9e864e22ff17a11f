using Baraholka.IconGen;

// Writes the app's icon (PNG for the window and the Linux desktop entry, ICO for Windows) into
// the folder given (by default the app's assets/icon), replacing what is there.
var folder = args.Length > 0 ? args[0] : Path.Combine("src", "Baraholka.App", "assets", "icon");
Directory.CreateDirectory(folder);
foreach (var (name, bytes) in IconGenerator.Generate())
{
    var path = Path.Combine(folder, name);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length} bytes");
}
