using Engine.Audio;
using ResourceGen;

// Writes every generated clip (16-bit mono WAV) and picture (PNG) under the app's built-in resource
// folder, or under the folder given as the first argument. The same run makes the same files.
var repo = new DirectoryInfo(AppContext.BaseDirectory);
while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Orvel.slnx"))) repo = repo.Parent;
var root = args.Length > 0 ? args[0] : Path.Combine(repo?.FullName ?? ".", "src", "Client", "Resources");

long total = 0;
foreach (var (path, track) in Sounds.All())
{
    var clip = AudioClip.Create(Path.GetFileName(path), track.Samples.Length, 1, track.Rate);
    clip.SetData(track.Samples, 0);
    total += Write(path + ".wav", clip.ToWav());
}
foreach (var (path, png) in Pictures.All())
    total += Write(path, png);
Console.WriteLine($"{total / 1024} KB written under {root}");

long Write(string path, byte[] bytes)
{
    var file = Path.Combine(root, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, bytes);
    Console.WriteLine($"{bytes.Length / 1024,6} KB  {path}");
    return bytes.Length;
}
