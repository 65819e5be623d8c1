/*
 * Guards the reset of static state between tests, once by reflection and once by use. The first
 * test walks the types of four assemblies and gathers those that hold static state but are not
 * registered with StaticState. The second fills events, assets, dialogs and a profile name inside
 * an engine's lifetime, then checks after its disposal that none remain. Both run in the AppState
 * collection because they touch process-wide state.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Core;

[Collection("AppState")]
public sealed class StaticStateTests
{
    private static readonly Assembly[] AppAssemblies =
        [typeof(StaticState).Assembly, typeof(LanguageManager).Assembly, typeof(NetServices).Assembly, typeof(ORVEL.Samples.WidgetGallery).Assembly];

    /// <summary>The type a static constructor runs for: open generic classes are closed over their first subclass.</summary>
    private static Type? Closed(Type type, Type[] all)
    {
        if (!type.ContainsGenericParameters) return type;
        // Null when no type in the list derives directly from the open class, as there is then no
        // closed form to run.
        return all.Select(t => t.BaseType).FirstOrDefault(b => b is { IsGenericType: true } && b.GetGenericTypeDefinition() == type);
    }

    [Fact]
    public void Every_class_with_writable_static_state_takes_part_in_the_one_reset()
    {
        var missing = new List<string>();
        foreach (var assembly in AppAssemblies)
        {
            var all = assembly.GetTypes();
            foreach (var type in all)
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')) continue;
                if (type.IsDefined(typeof(SurvivesResetAttribute))) continue;
                // Read-only collection fields count too: the reference is fixed, but the contents
                // outlive a test.
                if (!StaticState.WritableStaticFields(type).Any() && !StaticState.ReadOnlyCollectionFields(type).Any()) continue;
                var closed = Closed(type, all);
                if (closed is null) continue;
                // Runs the static constructor before the check, because a type not yet used could
                // not have registered from it.
                RuntimeHelpers.RunClassConstructor(closed.TypeHandle);
                if (!StaticState.IsRegistered(closed)) missing.Add(type.FullName!);
            }
        }
        Assert.True(missing.Count == 0, "register these with StaticState (see docs/ARCHITECTURE.md): " + string.Join(", ", missing));
    }

    [Fact]
    public void A_reset_drops_event_subscribers_registered_assets_and_replaced_collaborators()
    {
        using (new CoreEngine())
        {
            NetworkCommunication.OnLoginAppFinished += () => { };
            ScoreManager.OnAddCreditDone += (_, _) => { };
            Resources.Register("Tests/Reset/Text", new TextAsset("t", [1]));
            NetServices.Dialogs = new Client.Tests.Net.RecordingDialogs();
            PlayerProfile.Name = "Ann";
        }

        // Read only after the engine's disposal above, which is what triggers the reset.
        var events = typeof(NetworkCommunication).GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.NotEmpty(events);
        foreach (var e in events)
            Assert.Null(typeof(NetworkCommunication).GetField(e.Name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null));
        Assert.Null(Resources.Load<TextAsset>("Tests/Reset/Text"));
        Assert.IsType<AutoAnswerDialogSink>(NetServices.Dialogs);
        Assert.NotEqual("Ann", PlayerProfile.Name);
    }
}
