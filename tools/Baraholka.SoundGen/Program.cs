using Baraholka.SoundGen;

// Writes the app's music loop and interface sounds as WAV files into the folder given (by
// default the app's assets/sound), replacing what is there.
var folder = args.Length > 0 ? args[0] : Path.Combine("src", "Baraholka.App", "assets", "sound");
Directory.CreateDirectory(folder);
foreach (var (name, bytes) in SoundGenerator.Generate())
{
    var path = Path.Combine(folder, name);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length} bytes");
}
