/*
 * Keeps docs/ARCHITECTURE.md and the code in step by comparing them in both directions, so an
 * undocumented entry and an outdated one both fail. For the layers, LayerTable parses the map's
 * code block, ProjectReferences reads the project files, and LayerFaults lists the differences
 * between the two. For the seams, reflection over the app's assemblies finds static classes with
 * settable delegate or interface properties, and their names are matched against those in the map.
 * The parser and the comparison take their input as arguments, so one test can run them on a small
 * made-up table.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Engine;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Architecture;

/// <summary>The map of the code (docs/ARCHITECTURE.md) against the code: its layer table and its list of seams.</summary>
public sealed partial class ArchitectureTests
{
    /// <summary>
    /// Must stay above Map: static initializers run in textual order, and Map builds its path from
    /// this value.
    /// </summary>
    private static readonly string Repo = FindRepo();
    private static readonly string Map = File.ReadAllText(Path.Combine(Repo, "docs", "ARCHITECTURE.md"));

    private static string FindRepo()
    {
        // Climbs from the test's output folder to the first directory that holds Orvel.slnx, so
        // the tests need to run from somewhere inside the repository.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvel.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>The layer table: each project of src and the projects it may reference.</summary>
    internal static Dictionary<string, HashSet<string>> LayerTable(string map)
    {
        var block = LayerBlock().Match(map);
        Assert.True(block.Success, "docs/ARCHITECTURE.md has no layer table (a code block of 'Project -> Other, Other' lines)");
        var table = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var line in block.Groups[1].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Splits at the first arrow, so "Client -> Engine, Sdk" gives "Client" and "Engine,
            // Sdk". Each non-blank line in the block needs an arrow, which leaves no room for
            // remarks there.
            var (from, to) = (line[..line.IndexOf("->", StringComparison.Ordinal)].Trim(), line[(line.IndexOf("->", StringComparison.Ordinal) + 2)..].Trim());
            // A right side that opens with a parenthesis, such as "(nothing)", means no references
            // and gives an empty set rather than a project of that name.
            table[from] = to.StartsWith('(') ? [] : [.. to.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        }
        return table;
    }

    /// <summary>What each project of src references, by the name the table uses (its folder's name).</summary>
    private static Dictionary<string, HashSet<string>> ProjectReferences() =>
        Directory.GetDirectories(Path.Combine(Repo, "src"))
            .Select(d => Path.Combine(d, Path.GetFileName(d) + ".csproj"))
            .Where(File.Exists)
            .ToDictionary(
                p => Path.GetFileNameWithoutExtension(p),
                p => XDocument.Load(p).Descendants("ProjectReference")
                    .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')))
                    .ToHashSet(StringComparer.Ordinal),
                StringComparer.Ordinal);

    /// <summary>Every difference between the references and the table, one line each, naming the project.</summary>
    internal static List<string> LayerFaults(Dictionary<string, HashSet<string>> table, Dictionary<string, HashSet<string>> references)
    {
        var faults = new List<string>();
        foreach (var (project, refs) in references.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!table.TryGetValue(project, out var allowed))
            {
                faults.Add($"{project} is not in the layer table");
                // Without a row there is nothing to compare with, so a missing project yields one
                // fault instead of one for each of its references.
                continue;
            }
            // The table is an exact list, not an upper limit: a reference it lacks is a fault, and
            // so is one it lists that the project no longer has.
            faults.AddRange(refs.Except(allowed).Order().Select(r => $"{project} references {r}, which the layer table does not allow"));
            faults.AddRange(allowed.Except(refs).Order().Select(r => $"the layer table says {project} references {r}, which it does not"));
        }
        faults.AddRange(table.Keys.Except(references.Keys).Order().Select(p => $"the layer table names {p}, which is not a project of src"));
        return faults;
    }

    [Fact]
    public void Project_references_are_the_layer_tables()
    {
        var faults = LayerFaults(LayerTable(Map), ProjectReferences());
        Assert.True(faults.Count == 0, "docs/ARCHITECTURE.md's layer table and the projects differ:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_layer_check_names_a_reference_the_table_does_not_allow()
    {
        // Checks the checker: Client has one reference too many, Engine matches its empty row, and
        // Tool has no row. Two faults are therefore expected, in the ordinal order of the project
        // names.
        var table = LayerTable("## Layers, and why\n\n```\nClient -> Engine\nEngine -> (nothing)\n```\n");
        var faults = LayerFaults(table, new()
        {
            ["Client"] = ["Engine", "LocalServer"],
            ["Engine"] = [],
            ["Tool"] = ["Engine"],
        });
        Assert.Equal(["Client references LocalServer, which the layer table does not allow", "Tool is not in the layer table"], faults);
    }

    /// <summary>
    /// One type from each assembly serves as a handle to it. Seam classes in an assembly not listed
    /// here are not looked for, and naming one in the map would be reported as stale.
    /// </summary>
    private static readonly Assembly[] AppAssemblies =
        [typeof(StaticState).Assembly, typeof(LanguageManager).Assembly, typeof(NetServices).Assembly, typeof(ORVEL.Samples.WidgetGallery).Assembly];

    /// <summary>
    /// A seam: a static class through which one subsystem reaches another, a settable static property holding a
    /// delegate or an interface (with a harmless default) that the composition root points at the real owner.
    /// </summary>
    internal static bool IsSeamClass(Type type) =>
        type is { IsAbstract: true, IsSealed: true, IsNested: false }
        && type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Any(p => p.SetMethod is { IsPublic: true } && (typeof(Delegate).IsAssignableFrom(p.PropertyType) || p.PropertyType.IsInterface));

    [Fact]
    public void Every_seam_class_is_named_in_the_map()
    {
        // Names are collected from the whole map, not just one section, so any backticked `Name.*`
        // counts as a claim that a seam class of that name exists.
        var named = SeamName().Matches(Map).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        var seams = AppAssemblies.SelectMany(a => a.GetTypes()).Where(IsSeamClass).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var missing = seams.Except(named).Order().ToList();
        Assert.True(missing.Count == 0, "seam classes docs/ARCHITECTURE.md does not name (as `Name.*`): " + string.Join(", ", missing));
        var stale = named.Except(seams).Order().ToList();
        Assert.True(stale.Count == 0, "docs/ARCHITECTURE.md names seam classes that do not exist: " + string.Join(", ", stale));
    }

    /// <summary>
    /// Only white space may stand between the heading and the code block, so a sentence put there,
    /// or a reworded heading, makes the table unfindable. The lazy group stops at the first closing
    /// fence, and Singleline lets it run across lines.
    /// </summary>
    [GeneratedRegex(@"## Layers, and why\s*```\s*\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LayerBlock();

    /// <summary>
    /// The group captures the name without the trailing ".*", so it can be compared directly with
    /// the type names from reflection.
    /// </summary>
    [GeneratedRegex(@"`([A-Z][A-Za-z0-9]*)\.\*`")]
    private static partial Regex SeamName();
}
