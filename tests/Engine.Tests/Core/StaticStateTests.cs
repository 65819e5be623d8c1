namespace Engine.Tests.Core;

public sealed class StaticStateTests
{
    private sealed class Tally
    {
        public int Count;
    }

    private sealed class Stateless;

    private static Tally? _tornDown;

    /// <summary>A holder of every kind of static state, registered with a reset that renews its object.</summary>
    private static class Holder
    {
        static Holder() => StaticState.Register(typeof(Holder), () => Shared = new Tally(), teardown: () => _tornDown = Shared);

        public static int Number = 7;
        public static string Text { get; set; } = "first";
        public static Func<int> Answer { get; set; } = () => 1;
        public static event Action? Changed;
        public static List<int> Log = [];
        private static readonly Dictionary<string, int> Seen = [];
        private static readonly List<int> Table = [1, 2];
        public static Stateless Marker = new();
        public static Tally Shared = new();
        [ThreadStatic] public static int PerThread;

        public static Dictionary<string, int> SeenSoFar => Seen;
        public static List<int> FixedTable => Table;
        public static bool HasListeners => Changed is not null;
        public static void Listen() => Changed += () => { };
    }

    /// <summary>A holder that starts with an object with state and forgot to renew it.</summary>
    private static class Forgetful
    {
        static Forgetful() => StaticState.Register(typeof(Forgetful));

        public static Tally Shared = new();
    }

    [Fact]
    public void A_reset_brings_back_first_use_values_empties_collections_and_renews_objects()
    {
        var first = Holder.Shared;
        var marker = Holder.Marker;
        var log = Holder.Log;
        try
        {
            Holder.Number = 99;
            Holder.Text = "changed";
            Holder.Answer = () => 2;
            Holder.Listen();
            Holder.Log.Add(3);
            Holder.SeenSoFar["a"] = 1;
            Holder.Shared.Count = 5;
            Holder.Marker = new Stateless();
            Holder.PerThread = 4;

            StaticState.Reset(typeof(Holder));

            Assert.Equal(7, Holder.Number);
            Assert.Equal("first", Holder.Text);
            Assert.Equal(1, Holder.Answer());
            Assert.False(Holder.HasListeners);
            Assert.Same(log, Holder.Log);
            Assert.Empty(Holder.Log);
            Assert.Empty(Holder.SeenSoFar);             // a read-only collection filled at run time is emptied too
            Assert.Equal([1, 2], Holder.FixedTable);    // one that starts with contents is the reset action's to renew
            Assert.Same(marker, Holder.Marker);       // an object without fields cannot hold state
            Assert.NotSame(first, Holder.Shared);
            Assert.Equal(0, Holder.Shared.Count);
            Assert.Same(first, _tornDown);       // the teardown saw the live object
            Assert.Equal(4, Holder.PerThread);         // thread-local state belongs to that thread's host
        }
        finally
        {
            StaticState.Unregister(typeof(Holder));
        }
    }

    [Fact]
    public void A_class_that_starts_with_an_object_and_does_not_renew_it_is_named_on_reset()
    {
        _ = Forgetful.Shared;
        try
        {
            Assert.True(StaticState.IsRegistered(typeof(Forgetful)));
            var e = Assert.Throws<InvalidOperationException>(() => StaticState.Reset(typeof(Forgetful)));
            Assert.Contains("Forgetful.Shared", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            StaticState.Unregister(typeof(Forgetful));
        }
    }
}
