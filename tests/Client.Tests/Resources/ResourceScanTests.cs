/*
 * Reads the client's C# sources as text, collects the resource paths they name and asserts that
 * each collected path leads to something loadable. Scan runs three patterns over what Sources
 * returns: one gathers string constants, one finds literals under known roots, one finds loader
 * calls. Their matches become Site records, whose Kind selects the lookup in Resolves. The test
 * compares those sites with a running headless host in two passes, with template registration in
 * between, so the order of its steps matters.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Audio;
using Engine.Effects;
using Engine.Rendering;

namespace Client.Tests.ResourceScan;

/// <summary>
/// Every resource path the app's code names resolves: each path literal under the resource roots, and
/// each path given to a loader (a literal or a constant), as a file of the loader's kind under the
/// built-in folder or as a template the app registers. Sounds resolve as the audio manager finds them.
/// </summary>
[Collection("AppState")]
public sealed partial class ResourceScanTests
{
    /// <summary>
    /// Static fields initialise in textual order, so Repo has to stay above ClientFolder, which is
    /// built from it.
    /// </summary>
    private static readonly string Repo = FindRepo();
    private static readonly string ClientFolder = Path.Combine(Repo, "src", "Client");

    private static string FindRepo()
    {
        // Climbs from the test output folder until a parent holds the solution file. Running past
        // the drive root leaves null, which becomes an exception instead of a scan of the wrong
        // folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvel.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private enum Kind { Sound, Template, File, Any, Text, Sprite, Texture, Material, Font }

    /// <summary>A path and where the code names it ("src/Client/x.cs:12").</summary>
    private sealed record Site(string Path, Kind Kind, string Where);

    /// <summary>
    /// The last character class refuses a closing slash, so "Audio/SFX/" used as a folder prefix is
    /// not taken for a resource, while "Audio/SFX/a" is.
    /// </summary>
    [GeneratedRegex("\"((?:ORVEL|Audio|SFX|Music)/[^\"]*[^\"/])\"")]
    private static partial Regex RootedLiteral();

    /// <summary>
    /// The argument must be followed by a comma or a closing bracket, so a path joined with + is
    /// not matched as a literal. The optional bracket and comma before it let one pattern cover
    /// both Load&lt;Sprite&gt;("x") and Path.Combine(Resources.RootFolder, "x").
    /// </summary>
    [GeneratedRegex(@"(?:Resources\.(?:Load<(?<type>\w+)>|(?<template>Instantiate|LoadTemplate|TemplateExists))|AudioManager\.(?<sound>Play|PlayLoop|PlayAndAddSound|Enqueue)|Path\.Combine\(Resources\.RootFolder)\(?\s*,?\s*(?<arg>""[^""]*""|[A-Za-z_][\w.]*)\s*[,)]")]
    private static partial Regex LoaderCall();

    [GeneratedRegex(@"const\s+string\s+(?<name>\w+)\s*=\s*""(?<value>[^""]*)""")]
    private static partial Regex StringConstant();

    private static IEnumerable<(string File, string Text)> Sources() =>
        Directory.EnumerateFiles(ClientFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(Repo, f).Replace('\\', '/'), File.ReadAllText(f)));

    private static string Where(string file, string text, int index) => file + ":" + (text.AsSpan(0, index).Count('\n') + 1);

    private static List<Site> Scan()
    {
        // Held as a list because the sources are walked twice, first for constants and then for
        // paths; a lazy sequence would read the files again.
        var sources = Sources().ToList();
        // Constants are keyed by bare name across all the sources. Two classes declaring the same
        // name with different values contribute both, and both are then checked wherever that name
        // is passed.
        var constants = sources.SelectMany(s => StringConstant().Matches(s.Text))
            .GroupBy(m => m.Groups["name"].Value).ToDictionary(g => g.Key, g => g.Select(m => m.Groups["value"].Value).Distinct().ToList());
        var sites = new List<Site>();
        foreach (var (file, text) in sources)
        {
            foreach (Match m in RootedLiteral().Matches(text))
            {
                var path = m.Groups[1].Value;
                // A literal alone doesn't tell which loader will take it, so ORVEL/ paths accept
                // several kinds, while the other roots are looked up as sounds. If the literal
                // also sits inside a loader call, the second loop adds another site of that
                // loader's kind.
                var kind = path.StartsWith("ORVEL/", StringComparison.Ordinal) ? Kind.Any : Kind.Sound;
                sites.Add(new Site(path, kind, Where(file, text, m.Index)));
            }
            foreach (Match m in LoaderCall().Matches(text))
            {
                // The named group that matched decides the kind, and Path.Combine, which sets none
                // of them, falls through to File. An unlisted type throws, so a new kind of loader
                // fails the test instead of going unchecked.
                var kind = m.Groups["sound"].Success ? Kind.Sound
                    : m.Groups["template"].Success ? Kind.Template
                    : m.Groups["type"].Success ? m.Groups["type"].Value switch
                    {
                        "TextAsset" => Kind.Text,
                        "Sprite" => Kind.Sprite,
                        "Texture2D" => Kind.Texture,
                        "AudioClip" => Kind.Sound,
                        "Material" => Kind.Material,
                        "Font" => Kind.Font,
                        var other => throw new InvalidOperationException("a loader of " + other + " the scan does not know: " + Where(file, text, m.Index)),
                    }
                    : Kind.File;
                var arg = m.Groups["arg"].Value;
                // Only the part after the last dot is looked up, so Constants.FOO finds FOO.
                IEnumerable<string> paths = arg.StartsWith('"') ? [arg.Trim('"')]
                    : constants.TryGetValue(arg[(arg.LastIndexOf('.') + 1)..], out var values) ? values : [];   // a variable: built at run time
                // Constants may hold an empty string or a folder prefix, which name no single
                // resource, so those are dropped.
                foreach (var path in paths.Where(p => p.Length > 0 && !p.EndsWith('/')))
                    sites.Add(new Site(path, kind, Where(file, text, m.Index)));
            }
        }
        return sites;
    }

    private static bool Resolves(Site site, AudioManager audio) => site.Kind switch
    {
        Kind.Sound => FindClip(audio, site.Path) is not null,
        Kind.Template => Resources.TemplateExists(site.Path),
        Kind.File => File.Exists(Path.Combine(Resources.RootFolder, site.Path)),
        Kind.Text => Resources.Load<TextAsset>(site.Path) is not null,
        Kind.Sprite => Resources.Load<Sprite>(site.Path) is not null,
        Kind.Texture => Resources.Load<Texture2D>(site.Path) is not null,
        Kind.Material => Resources.Load<Material>(site.Path) is not null,
        Kind.Font => Resources.Load<Font>(site.Path) is not null,
        _ => Resources.TemplateExists(site.Path) || Resources.Load<TextAsset>(site.Path) is not null || Resources.Load<Sprite>(site.Path) is not null
            || Resources.Load<Material>(site.Path) is not null || Resources.Load<AudioClip>(site.Path) is not null,
    };

    /// <summary>The audio manager's own order: its music, effects and voice folders, then the path alone.</summary>
    private static AudioClip? FindClip(AudioManager audio, string path) =>
        Resources.Load<AudioClip>(audio.musicFolder + path) ?? Resources.Load<AudioClip>(audio.sfxFolder + path)
        ?? Resources.Load<AudioClip>(audio.voFolder + path) ?? Resources.Load<AudioClip>(path);

    [Fact]
    public void Every_resource_path_the_code_names_resolves()
    {
        // Reset on both sides, so state from earlier tests cannot satisfy a lookup and this test's
        // registrations do not outlive it. The host is disposed before the finally block runs.
        StaticState.ResetAll();
        try
        {
            using var host = new HeadlessHost();
            var audio = AudioManager.Instance;
            var sites = Scan();
            // A pattern that stopped matching would leave nothing to fail, so at least 16 sounds
            // and 6 templates are demanded first.
            Assert.True(sites.Count(s => s.Kind == Kind.Sound) > 15 && sites.Count(s => s.Kind == Kind.Template) > 5, "the scan found too few paths: " + sites.Count);

            // Sounds and pictures first, while nothing made in code stands in for a missing file.
            var missing = sites.Where(s => s.Kind is not (Kind.Template or Kind.Any) && !Resolves(s, audio)).ToList();
            // The ToList above has already run the first pass. Left lazy, it would run after these
            // registrations and lose the separation.
            ORVEL.ShellTemplates.EnsureRegistered();
            ORVEL.MiniGameTemplates.EnsureRegistered();
            BrickballScene.RegisterTemplate();
            missing.AddRange(sites.Where(s => s.Kind is Kind.Template or Kind.Any && !Resolves(s, audio)));

            Assert.True(missing.Count == 0, "resource paths that resolve to nothing:\n" + string.Join("\n",
                missing.GroupBy(s => (s.Path, s.Kind)).Select(g => $"  {g.Key.Kind} \"{g.Key.Path}\" at {string.Join(", ", g.Select(s => s.Where).Distinct())}")));
        }
        finally { StaticState.ResetAll(); }
    }
}
