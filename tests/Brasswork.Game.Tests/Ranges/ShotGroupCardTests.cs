/*
 * Tests the record of a visit to a range, from plain group statistics up to the card shown to the
 * player. The statistics tests feed ShotGroupStats directly. The card tests build a small scene in
 * which activating a location starts a visit, RangeShot messages on the pad's stream fill it, and
 * returning to edit mode opens the card. BestGroups keeps the smallest group per range and weapon
 * in the host's preferences, and the last tests call it directly.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Controls;
using Brasswork.Game.Progress;
using Brasswork.Game.Ranges;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.Tests.Ranges;

public sealed class ShotGroupStatsTests
{
    /// <summary>
    /// Extreme spread is the largest distance between two hits, mean radius the average distance
    /// from their centre. For the triangle the longest side is 5 cm, and the radii of about 1.67,
    /// 2.40 and 2.85 cm average 2.306 cm. The square of 2 cm sides has its diagonal as spread and
    /// half of that as radius. With fewer than two hits both are 0.
    /// </summary>
    public static TheoryData<float[], float, float> Groups => new()
    {
        // hits as x,y pairs in metres; extreme spread and mean radius in metres
        { [], 0f, 0f },
        { [0.03f, -0.02f], 0f, 0f },
        { [0f, 0f, 0.06f, 0f], 0.06f, 0.03f },
        { [0f, 0f, 0.03f, 0f, 0f, 0.04f], 0.05f, 0.023061f }, // a 3-4-5 cm triangle, centre (1, 4/3) cm
        { [-0.01f, -0.01f, 0.01f, -0.01f, 0.01f, 0.01f, -0.01f, 0.01f], 0.02f * MathF.Sqrt(2f), 0.01f * MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Spread_and_mean_radius_of_known_groups(float[] xy, float spread, float mean)
    {
        var stats = new ShotGroupStats();
        for (int i = 0; i < xy.Length; i += 2) stats.AddHit(new Vector2(xy[i], xy[i + 1]), 9);
        Assert.Equal(spread, stats.ExtremeSpread, 5);
        Assert.Equal(mean, stats.MeanRadius, 5);
    }

    [Fact]
    public void Accuracy_counts_ring_hits_over_shots()
    {
        var stats = new ShotGroupStats();
        // Before the first shot the accuracy is 0 and not the result of dividing by zero.
        Assert.Equal(0f, stats.Accuracy);
        // AddShot takes the coins earned and AddHit the place and ring. They count separately, so
        // four shots and one hit make 0.25.
        for (int i = 0; i < 4; i++) stats.AddShot(i == 0 ? 5 : 0);
        stats.AddHit(Vector2.Zero, 10);
        Assert.Equal(0.25f, stats.Accuracy);
        Assert.Equal(1, stats.Bullseyes);
        Assert.Equal(5, stats.Coins);
    }
}

/// <summary>The card in a small game scene: shots from the aiming pad's stream, visits from the scenes controller.</summary>
public sealed class ShotGroupCardTests : IDisposable
{
    private readonly TestHost _host;
    /// <summary>
    /// Inactive objects are included because the card is searched for while it is closed too.
    /// </summary>
    private ShotGroupCard Card => _host.Engine.Scenes.FindAll<ShotGroupCard>(includeInactive: true).Single();
    private TouchPadWeapon Pad => _host.Engine.Scenes.FindAll<TouchPadWeapon>(includeInactive: true).Single();
    private Transform Face => _face!;
    /// <summary>
    /// Set by Build while the scene loads, so Face may be used only after the constructor has
    /// loaded it.
    /// </summary>
    private Transform? _face;

    public ShotGroupCardTests()
    {
        _host = new TestHost([new DelegateSceneBuilder("Game", _ => Build())], configure: GameBoot.RegisterContent);
        _host.LoadScene("Game");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void Build()
    {
        new SceneObject("Constant").AddComponent<Constant>(c => c.isTest = false);
        new SceneObject("Setting").AddComponent<Setting>();
        new SceneObject("Scenes").AddComponent<GameScenesController>();
        new SceneObject("GameMode").AddComponent<GameMode>();
        var pad = new SceneObject("pad").AddComponent<TouchPadWeapon>();
        // A target whose face is scaled: half a metre on the card's quarter-unit face.
        var target = new SceneObject("target_0");
        target.Transform.Position = new Vector3(0f, -0.15f, 10f);
        var face = new SceneObject("face", target);
        _face = face.Transform;
        // The scale of 2 makes local units differ from metres: a hit 0.06 m from the centre is
        // only 0.03 in the face's own units. A card that forgot the scale would report half the
        // spread.
        face.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        foreach (var ring in new[] { "10", "9", "8", "7" }) new SceneObject(ring, face) { Tag = "target" };
        var canvas = ScreenKit.Overlay(null, "Canvas");
        ShotGroupCard.Build(canvas.Transform, pad);
    }

    private void StartVisit(int range, int weapon)
    {
        // The weapon is chosen before the callbacks run, so a card that starts its visit in one of
        // them reads the new number.
        Setting.Instance!.gb.choose = weapon;
        // Loops over a copy, so a callback may add or remove subscribers without breaking the
        // loop.
        foreach (var cb in GameScenesController.Instance!.OnActivateLocation.ToArray()) cb(range);
    }

    private void Hit(float xMetres, float yMetres, int ring)
    {
        var face = Face;
        var hitObject = face.Children.First(c => c.SceneObject.Name == ring.ToString()).SceneObject;
        // The offset is added in world space, so the arguments are true metres whatever the scale
        // of the face.
        var point = face.Position + new Vector3(xMetres, yMetres, 0f);
        // The last argument is the coins, ring minus 6: a ten earns 4, a nine 3 and an eight 2.
        Pad.shots.Publish(new RangeShot(true, hitObject, point, ring, ring - 6));
    }

    private void Miss() => Pad.shots.Publish(new RangeShot(false, null, new Vector3(0, 0, 50), 0, 0));

    private string Row(string row) => Card.Rows[row].Value;

    /// <summary>
    /// The hits form a right triangle with legs of 6 and 8 cm, so the spread is 10 cm. Three hits
    /// in four shots give 75%, the coins are 4 + 3 + 2 = 9, and as nothing was stored before, the
    /// group becomes the best.
    /// </summary>
    [Fact]
    public void Hits_are_recorded_in_face_metres_and_the_card_opens_when_the_player_leaves_the_range()
    {
        StartVisit(1, 2);
        GameMode.Instance!.isEditMode.Value = false;
        Hit(0.00f, 0.00f, 10);
        Hit(0.06f, 0.00f, 9);
        Hit(0.00f, 0.08f, 8);
        Miss();
        Assert.False(Card.IsShown);

        GameMode.Instance.isEditMode.Value = true;
        Assert.True(Card.IsShown);
        Assert.Equal(new Vector2(0.06f, 0f), Card.Stats.Hits[1], new Vec2Comparer());
        Assert.Equal("10.0 cm", Row("spread"));
        Assert.Equal("3", Row("hits"));
        Assert.Equal("4", Row("shots"));
        Assert.Equal("1", Row("bullseyes"));
        Assert.Equal("75%", Row("accuracy"));
        Assert.Equal("9", Row("coins"));
        Assert.True(Card.LastWasNewBest);
        Assert.Equal("10.0 cm", Row("best"));

        // Publishes the click on the buttons' shared stream, as no pointer is simulated here.
        VButton.onClick.Publish(Card.SceneObject.GetComponentsInChildren<VButton>(includeInactive: true).Single(b => b.nameObject == ShotGroupCard.CLOSE_BUTTON));
        Assert.False(Card.IsShown);
    }

    [Fact]
    public void A_new_range_activation_starts_a_new_visit()
    {
        StartVisit(0, 0);
        Hit(0.01f, 0.01f, 9);
        Miss();
        StartVisit(3, 5);
        Assert.Equal(3, Card.Range);
        Assert.Equal(5, Card.WeaponNumber);
        Assert.Equal(0, Card.Stats.Shots);
        Assert.Empty(Card.Stats.Hits);
    }

    [Fact]
    public void With_no_hits_the_card_says_so_and_stores_no_best()
    {
        StartVisit(0, 0);
        Miss();
        // Opened directly, without leaving the range, to look only at what the card shows for an
        // empty group.
        Card.Show();
        Assert.Equal("0", Row("hits"));
        Assert.Equal("-", Row("spread"));
        Assert.True(Card.SceneObject.Transform.FindDeep("no_hits")!.SceneObject.ActiveInHierarchy);
        Assert.False(_host.Prefs.HasKey(BestGroups.Key(0, 0)));
    }

    [Fact]
    public void Only_a_smaller_group_of_three_hits_replaces_the_best()
    {
        var store = _host.Prefs;
        // Two hits are refused even with nothing stored; the later offer of 6 with five hits fails
        // because more hits do not make up for a wider group.
        Assert.False(BestGroups.Offer(store, 2, 1, 3f, hits: 2));
        Assert.True(BestGroups.Offer(store, 2, 1, 5f, hits: 3));
        Assert.False(BestGroups.Offer(store, 2, 1, 6f, hits: 5));
        Assert.True(BestGroups.Offer(store, 2, 1, 4f, hits: 3));
        Assert.Equal(4f, BestGroups.Read(store, 2, 1));
        // Same range, other weapon: the best groups are kept apart.
        Assert.Null(BestGroups.Read(store, 2, 0));
    }

    /// <summary>
    /// Text that is no number, a negative size, and NaN, which parses as a float but would lose no
    /// comparison against a smaller group.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-3")]
    [InlineData("NaN")]
    public void A_damaged_best_group_is_logged_and_ignored(string stored)
    {
        var store = _host.Prefs;
        store.SetString(BestGroups.Key(1, 1), stored);
        Assert.Null(BestGroups.Read(store, 1, 1));
        Assert.Contains(_host.Logs.Entries, e => e.Message.Contains("damaged"));
        // The damaged entry counts as no best at all, so the next valid group replaces it.
        Assert.True(BestGroups.Offer(store, 1, 1, 7f, hits: 3));
        Assert.Equal(7f, BestGroups.Read(store, 1, 1));
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant is
        /// the simple way to guarantee it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
