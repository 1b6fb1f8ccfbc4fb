/*
 * Checks how KelGame builds its root of service units, when it initialises them and how lookups
 * find them. CreateRoot adds the units in the order given, and the next host step lets the
 * dependency check answer and runs each Init. ServiceHarness resets the static state before each
 * test, and the small unit classes here write their names to the shared InitLog so that the order
 * can be compared. Further tests cover the shared timed waits of KelUtils and the way
 * CrossPromotionHub keeps data until a sink registers.
 */
using Tavimo.Engine.Core;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Timing;
using Tavimo.Game.Ads;
using Tavimo.Game.Analytics;
using Tavimo.Game.Config;
using Tavimo.Game.Framework;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Tests.Framework;

public sealed class KelGameTests
{
    /// <summary>
    /// Static, so names from earlier tests remain in it; a test that compares the log clears it
    /// first. xUnit runs the tests of one class one after another, so they do not mix their
    /// entries.
    /// </summary>
    private static readonly List<string> InitLog = [];

    private class UnitA : BaseKelUnit
    {
        public int inits;
        public bool sawDependency;

        public override void Init()
        {
            inits++;
            // Keeps the value as it was during Init, since the flag may change later.
            sawDependency = KelGame.haveDependency;
            // Uses the runtime type, so a UnitB logs its own name although it inherits this
            // method.
            InitLog.Add(GetType().Name);
        }
    }

    private sealed class UnitB : UnitA;

    private sealed class UnitC : BaseKelUnit
    {
        public override void Init() => InitLog.Add(nameof(UnitC));
    }

    [Fact]
    public void Units_are_initialised_in_array_order_once_the_dependency_check_answers()
    {
        using var h = new ServiceHarness();
        InitLog.Clear();
        var root = KelGame.CreateRoot(typeof(UnitC), typeof(UnitA), typeof(UnitB));
        // Creating the root initialises nothing yet; the units wait for the check, which answers
        // in the next step.
        Assert.Empty(InitLog);
        h.Host.Step();
        Assert.Equal(["UnitC", "UnitA", "UnitB"], InitLog);
        Assert.True(KelGame.haveDependency);
        Assert.Equal(SceneManager.PersistentScene, root.GameObject.Scene);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void Get_matches_the_exact_class_at_the_lowest_index_only()
    {
        using var h = new ServiceHarness();
        var root = KelGame.CreateRoot(typeof(UnitB), typeof(UnitC), typeof(UnitC));
        h.Host.Step();
        // The UnitB in the root is also a UnitA by inheritance, yet the lookup gives null because
        // only the exact class counts.
        Assert.Null(KelGame.Get<UnitA>());
        Assert.Same(root.units[0], KelGame.Get<UnitB>());
        // UnitC sits at indexes 1 and 2, and the lower one wins.
        Assert.Same(root.units[1], KelGame.Get<UnitC>());
        Assert.Null(KelGame.Get<KelAnalytics>());
    }

    [Fact]
    public void Unavailable_dependencies_still_initialise_every_unit_and_log_the_status_after_the_pass()
    {
        using var h = new ServiceHarness(LocalFirebaseApp.StatusKey + "=UnavailablePermission");
        h.Host.ExpectErrors("Could not resolve all Firebase dependencies");
        InitLog.Clear();
        KelGame.CreateRoot(typeof(UnitA), typeof(UnitC));
        h.Host.Step();
        var a = KelGame.Get<UnitA>()!;
        Assert.Equal(1, a.inits);
        // A failed check does not hold the units back: Init still runs once, but sees
        // haveDependency as false, so a unit must be able to start without it.
        Assert.False(a.sawDependency);
        Assert.Equal(["UnitA", "UnitC"], InitLog);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailablePermission", h.Host.Logs.Lines);
    }

    [Fact]
    public void A_second_root_destroys_itself_and_the_first_keeps_its_units()
    {
        using var h = new ServiceHarness();
        var first = KelGame.CreateRoot(typeof(UnitA));
        h.Host.Step();
        // Moved away from 60 so that the last check can tell whether the rate was set again after
        // this point.
        Time.TargetFrameRate = 30;
        var second = KelGame.CreateRoot(typeof(UnitC));
        h.Host.Step();
        Assert.True(second == null);
        Assert.Same(first, KelGame.instance);
        Assert.NotNull(KelGame.Get<UnitA>());
        Assert.Equal(1, KelGame.Get<UnitA>()!.inits);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void A_lookup_without_a_recorded_root_finds_it_and_initialises_its_units_without_a_check()
    {
        using var h = new ServiceHarness();
        KelGame.CreateRoot(typeof(UnitA));
        // With the static cleared and no step run, Get has to find the root and initialise its
        // units itself. The check has not answered by then, so the unit sees no dependency.
        KelGame.instance = null;
        var unit = KelGame.Get<UnitA>();
        Assert.NotNull(unit);
        Assert.Equal(1, unit.inits);
        Assert.False(unit.sawDependency);
    }

    [Fact]
    public void Requiring_a_unit_names_it_when_the_root_or_the_unit_is_missing()
    {
        using var h = new ServiceHarness();
        var noRoot = Assert.Throws<InvalidOperationException>(KelGame.Require<UnitA>);
        Assert.Contains("UnitA", noRoot.Message);

        KelGame.CreateRoot(typeof(UnitA));
        h.Host.Step();
        Assert.Same(KelGame.Get<UnitA>(), KelGame.Require<UnitA>());
        // Get answers null for the same missing unit, as checked below; Require throws and names
        // the class instead.
        var noUnit = Assert.Throws<InvalidOperationException>(KelGame.Require<UnitC>);
        Assert.Contains("UnitC", noUnit.Message);
        Assert.Null(KelGame.Get<UnitC>());
    }

    [Fact]
    public void The_default_root_holds_the_registered_units_in_their_order()
    {
        using var h = new ServiceHarness();
        // The order value 15 puts UnitC between the remote settings and the ads, as the index
        // comparisons below confirm.
        KelUnitRegistry.Add(typeof(UnitC), 15);
        try
        {
            var root = KelGame.CreateRoot();
            var types = root.units.Select(u => u.GetType()).ToList();
            Assert.True(types.IndexOf(typeof(KelRemoteConfig)) < types.IndexOf(typeof(UnitC)));
            Assert.True(types.IndexOf(typeof(UnitC)) < types.IndexOf(typeof(KelAdsManager)));
            Assert.True(types.IndexOf(typeof(KelAdsManager)) < types.IndexOf(typeof(KelAnalytics)));
            Assert.All(root.units, u => Assert.Same(root.Transform, u.Transform.Parent));
        }
        finally
        {
            // The registry is static, so the entry is removed even when a check fails; otherwise
            // later default roots would contain UnitC.
            KelUnitRegistry.Remove(typeof(UnitC));
        }
    }

    [Fact]
    public void Timed_waits_are_shared_per_duration()
    {
        // Callers asking for the same duration get the same object, so it is shared between them.
        Assert.Same(KelUtils.Yielder.GetTimeYielder(0.5f), KelUtils.Yielder.GetTimeYielder(0.5f));
        Assert.NotSame(KelUtils.Yielder.GetTimeYielder(0.5f), KelUtils.Yielder.GetTimeYielder(0.25f));
        Assert.Equal(0.25f, KelUtils.Yielder.GetTimeYielder(0.25f).Seconds);
    }

    [Fact]
    public void A_cross_promotion_hand_over_before_any_sink_is_kept_and_delivered_on_registration()
    {
        using var h = new ServiceHarness();
        CrossPromotionHub.HandOver("[1]", fetched: true);
        var sink = new RecordingSink();
        // Registration comes after the hand-over on purpose: the hub has to keep both the text and
        // the fetched mark, pass them on here and then hold nothing.
        CrossPromotionHub.Register(sink);
        Assert.Equal(["[1]"], sink.Received);
        Assert.True(sink.Fetched);
        Assert.False(CrossPromotionHub.HasPending);
    }

    /// <summary>
    /// Keeps every text in order of arrival, so a repeated delivery would show as a second entry.
    /// </summary>
    internal sealed class RecordingSink : ICrossPromotionSink
    {
        public List<string> Received { get; } = [];
        public bool Fetched { get; private set; }

        public void MarkFetched() => Fetched = true;

        public void SetCrossAdData(string text) => Received.Add(text);
    }

    [Fact]
    public void Settings_unknown_status_counts_as_unavailable()
    {
        using var h = new ServiceHarness();
        h.Host.ExpectErrors("Could not resolve all Firebase dependencies");
        // Set after the harness has cleared the settings and before the root starts its check. The
        // unknown name is reported as UnavailableOther.
        AppSettings.Set(LocalFirebaseApp.StatusKey, "Bogus");
        KelGame.CreateRoot(typeof(UnitA));
        h.Host.Step();
        Assert.False(KelGame.haveDependency);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableOther", h.Host.Logs.Lines);
    }
}
