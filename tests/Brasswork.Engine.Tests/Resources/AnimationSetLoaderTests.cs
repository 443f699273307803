/*
 * Checks how .anim.json files become animation sets, from the file on disk to the pose of a
 * playing object. Each test writes files into the guns folder of a temporary content root, loads
 * them through the static Resources class, then inspects the set, plays it on a test gun by
 * stepping the engine, or reads the captured log. One pistol file serves the tests of good input,
 * and a table of faulty files, each paired with its expected message, serves the last test.
 */
using System.Numerics;
using System.Text;
using Brasswork.Engine.Tests.Animation;

// Not "Tests.Resources": that namespace would hide the static Resources class from the other tests.
namespace Brasswork.Engine.Tests.FileResources;

public sealed class AnimationSetLoaderTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly Engine _engine;
    private readonly LogCapture _log = new();

    /// <summary>
    /// Points the engine's content root at the temporary folder before any test body runs, which is
    /// what lets paths such as "guns/pistol" resolve to the files written here. xUnit builds a new
    /// instance for each test case, so cases share neither files nor log entries.
    /// </summary>
    public AnimationSetLoaderTests()
    {
        Directory.CreateDirectory(_root.File("guns"));
        _engine = AnimFixture.NewEngine();
        _engine.Resources.ContentRoot = _root.Path;
    }

    /// <summary>
    /// The folder goes last, so it still exists while the engine that reads from it shuts down.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
        _root.Dispose();
    }

    private void Write(string file, string text) => File.WriteAllText(_root.File(Path.Combine("guns", file)), text);

    /// <summary>
    /// Holds a comment and a trailing comma after the last trigger, so the loader has to accept
    /// both. A key is a time followed by its values: three for position, euler and scale, four (x,
    /// y, z, w) for rotation. The clip "shot" is used by two states, one at double speed and one
    /// that holds its last pose.
    /// </summary>
    private const string PistolJson = """
    {
      // the slide kicks back once per shot
      "clips": [
        { "name": "idle", "wrap": "loop", "length": 1,
          "curves": [{ "path": "Slide", "property": "position", "keys": [[0, 0, 0, 0]] }] },
        { "name": "shot", "length": 0.5,
          "curves": [
            { "path": "Slide", "property": "position", "keys": [[0, 0, 0, 0], [0.25, 0, 0, -1], [0.5, 0, 0, 0]] },
            { "path": "Hammer", "property": "euler", "interpolation": "step", "keys": [[0, 0, 0, 0], [0.1, 90, 0, 0]] },
            { "path": "Mag/Bullet", "property": "rotation", "keys": [[0, 0, 0, 0, 1], [0.5, 0, 0.7071068, 0, 0.7071068]] },
            { "path": "Mag", "property": "scale", "keys": [[0, 1, 1, 1], [0.5, 2, 2, 2]] }
          ],
          "events": [{ "time": 0.1, "name": "shell", "string": "9mm", "int": 3, "float": 0.5 }] }
      ],
      "states": [
        { "name": "idle", "clip": "idle", "default": true },
        { "name": "shot", "clip": "shot", "speed": 2 },
        { "name": "empty", "clip": "shot", "hold": true }
      ],
      "triggers": [
        { "trigger": "fire", "state": "shot" },
        { "trigger": "dry", "state": "empty", "from": "idle" },
      ]
    }
    """;

    [Fact]
    public void A_trigger_from_the_file_plays_its_state_and_the_clip_event_fires_once()
    {
        Write("pistol.anim.json", PistolJson);
        var set = Resources.Load<AnimationSet>("guns/pistol");
        Assert.NotNull(set);
        // The asset name drops both the folder and the whole .anim.json ending.
        Assert.Equal("pistol", set.Name);
        var gun = AnimFixture.Gun();
        var recorder = gun.AddComponent<EventRecorder>();
        var shells = new List<AnimationEvent>();
        recorder.OnEvent = shells.Add;
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = set);
        _engine.Run(0.05, 3);
        Assert.True(animator.IsInState("idle"));

        animator.SetTrigger("fire");
        // The trigger is taken and the whole step spent in the new state: 0.0625 * 2 = 0.125 of
        // clip time. Slide is then halfway to its key at 0.25, giving -0.5, and Mag a quarter of
        // the way from 1 to 2, giving 1.25. The event at 0.1 has been passed as well.
        _engine.Step(0.0625); // speed 2: an eighth of a second into the shot
        Assert.True(animator.IsInState("shot"));
        AnimFixture.AssertClose(new Vector3(0, 0, -0.5f), gun.Child("Slide").LocalPosition);
        AnimFixture.AssertClose(new Vector3(1.25f, 1.25f, 1.25f), gun.Child("Mag").LocalScale);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared: close to 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.Euler(90, 0, 0), gun.Child("Hammer").LocalRotation)) > 0.9999f); // step: already at the second key

        // At speed 2 the half-second clip lasts 0.25 seconds, well within this run.
        _engine.Run(0.05, 10); // past the end: back to the default state
        Assert.True(animator.IsInState("idle"));
        // Single also fails on a second event, so this proves that the steps after time 0.1 did
        // not raise it again.
        var shell = Assert.Single(shells);
        Assert.Equal(("shell", 0.1f, "9mm", 3, 0.5f), (shell.Name, shell.Time, shell.StringParameter, shell.IntParameter, shell.FloatParameter));
        AnimFixture.AssertClose(Vector3.Zero, gun.Child("Slide").LocalPosition);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void States_keep_their_speed_loop_exit_and_hold_and_a_from_state_trigger_waits_for_its_state()
    {
        Write("pistol.anim.json", PistolJson);
        var set = Resources.Load<AnimationSet>("guns/pistol")!;
        Assert.Equal("idle", set.DefaultState);
        Assert.Equal((2f, false), (set.GetState("shot")!.Speed, set.GetState("shot")!.HoldAtEnd));
        Assert.True(set.GetState("empty")!.HoldAtEnd);
        // The state has no loop setting of its own in the file; it takes looping from its clip's
        // "wrap".
        Assert.True(set.GetState("idle")!.IsLooping);
        var rot = set.GetState("shot")!.Clip!.FindCurve("Mag/Bullet")!.Rotation!;
        Assert.False(rot.IsEuler);
        // The keys run from no rotation to 90° about y over 0.5 seconds, so the midpoint must be
        // 45°.
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.Euler(0, 45, 0), rot.Evaluate(0.25f))) > 0.9999f);

        var gun = AnimFixture.Gun();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = set);
        animator.SetTrigger("fire");
        _engine.Step(0.05);
        // The gun is in "shot" at this point, so the trigger cannot apply yet. It must stay
        // pending through the rest of the shot and take effect once the animator is back in
        // "idle", without being set again.
        animator.SetTrigger("dry"); // only from idle: waits until the shot is over
        _engine.Step(0.05);
        Assert.True(animator.IsInState("shot"));
        _engine.Run(0.05, 10);
        Assert.True(animator.IsInState("empty"));
        // Without "hold" the state would fall back to the default one at its end, as "shot" does.
        _engine.Run(0.05, 20);
        Assert.True(animator.IsInState("empty")); // holds its last pose
    }

    [Fact]
    public void Only_anim_json_files_are_animation_sets_and_they_stay_readable_as_text()
    {
        // Same content under two endings: the plain .json file must load as text but not as an
        // animation set.
        Write("pistol.json", PistolJson);
        Write("rifle.anim.json", PistolJson);

        Assert.Null(Resources.Load<AnimationSet>("guns/pistol"));
        Assert.NotNull(Resources.Load<TextAsset>("guns/pistol"));
        Assert.NotNull(Resources.Load<AnimationSet>("guns/rifle"));
        // Asking for a set where there is just a plain .json file gives null without an animation
        // set error, unlike a broken .anim.json file.
        Assert.Equal(0, _log.Count(LogLevel.Error, "Animation set"));
    }

    [Fact]
    public void A_folder_lists_its_animation_sets_by_name_and_no_picture_settings_as_text()
    {
        Write("rifle.anim.json", PistolJson);
        Write("notes.txt", "hello");
        // This ending marks picture settings, so the file must be missing from the text assets
        // although notes.txt is listed.
        Write("stock.sprite.json", "{}");

        var sets = Resources.LoadAll<AnimationSet>("guns");
        Assert.Single(sets);
        var texts = Resources.LoadAll<TextAsset>("guns").Select(t => t.Name).ToList();
        Assert.Contains("notes", texts);
        Assert.DoesNotContain(texts, n => n.Contains("sprite"));
    }

    /// <summary>
    /// Builds n keys at times 0, 1, 2 and so on, joined by commas: for 2 it returns "[0, 0, 0,
    /// 0],[1, 0, 0, 0]". The times rise and the values are valid, so the number of keys is the one
    /// thing wrong when the limit of 10000 is passed.
    /// </summary>
    private static string ManyKeys(int n)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append($"[{i}, 0, 0, 0]");
        return sb.ToString();
    }

    /// <summary>
    /// Wraps curve text in an otherwise valid file with one clip and one state, so an error can
    /// come from the curve alone. The text may hold several curves separated by commas. With the $$
    /// prefix single braces are literal JSON and double braces insert the value.
    /// </summary>
    private static string OneClip(string curve) =>
        $$"""{ "clips": [{ "name": "c", "curves": [{{curve}}] }], "states": [{ "name": "s", "clip": "c" }] }""";

    /// <summary>
    /// Each row pairs a file's text with the reason expected at the end of the log line. Some
    /// faults are subtle: 1e39 is valid JSON but too large for a float, whose limit is about
    /// 3.4e38; a quaternion of four zeros describes no rotation; and "Slide/" names the same path
    /// as "Slide", while euler and rotation curves both drive rotation, so that pair counts as
    /// animating it twice.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { """{ "states": [ """, "not valid JSON" },
        { """[1, 2]""", "the file is not a JSON object" },
        { """{ "states": [] }""", "'states' is empty" },
        { """{ "clips": [] }""", "no 'states'" },
        { """{ "states": [{ "name": "s", "clip": "missing" }] }""", "state 's' uses unknown clip 'missing'" },
        { """{ "states": [{ "name": "s" }, { "name": "s" }] }""", "state 's' is defined twice" },
        { """{ "states": [{ "name": "a", "default": true }, { "name": "b", "default": true }] }""", "both 'a' and 'b' are the default state" },
        { """{ "states": [{ "name": "s", "speed": -1 }] }""", "state 's' has a negative speed" },
        { """{ "states": [{ "name": "s", "exit": "t" }] }""", "state 's' exits to unknown state 't'" },
        { """{ "states": [{ "name": "s", "exit": "s", "hold": true }] }""", "state 's' both holds its last pose and exits to 's'" },
        { """{ "states": [{ "name": "s", "loop": "yes" }] }""", "state 's' 'loop' is not true or false" },
        { """{ "states": [{ "name": "s", "sped": 2 }] }""", "state 's' has unknown field 'sped'" },
        { """{ "states": [{ "name": "s" }], "triggers": [{ "trigger": "go", "state": "t" }] }""", "trigger 'go' plays unknown state 't'" },
        { """{ "states": [{ "name": "s" }], "triggers": [{ "trigger": "go", "state": "s", "from": "x" }] }""", "trigger 'go' starts from unknown state 'x'" },
        { """{ "states": [{ "name": "s" }], "triggers": [{ "state": "s" }] }""", "trigger 0 has no 'trigger'" },
        { OneClip("""{ "path": "Slide", "property": "colour", "keys": [[0, 0, 0, 0]] }"""),
            "clip 'c' curve 'Slide' has unknown property 'colour' (use position, rotation, euler, scale)" },
        { OneClip("""{ "path": "Slide", "property": "position", "keys": [[0, 0, 1e39, 0]] }"""),
            "clip 'c' curve 'Slide' position key 0: 1e39 is not a finite number" },
        { OneClip("""{ "path": "Slide", "property": "position", "keys": [[-1, 0, 0, 0]] }"""), "clip 'c' curve 'Slide' position key 0 has a negative time" },
        { OneClip("""{ "path": "Slide", "property": "position", "keys": [[0, 0, "1", 0]] }"""), "clip 'c' curve 'Slide' position key 0: \"1\" is not a number" },
        { OneClip("""{ "path": "Slide", "property": "position", "keys": [[0, 0, 0]] }"""), "clip 'c' curve 'Slide' position key 0 is not [time, x, y, z]" },
        { OneClip("""{ "path": "Slide", "property": "rotation", "keys": [[0, 0, 0, 0]] }"""), "clip 'c' curve 'Slide' rotation key 0 is not [time, x, y, z, w]" },
        { OneClip("""{ "path": "Slide", "property": "rotation", "keys": [[0, 0, 0, 0, 0]] }"""), "clip 'c' curve 'Slide' rotation key 0 is not a rotation" },
        { OneClip("""{ "path": "Slide", "property": "scale", "keys": [] }"""), "clip 'c' curve 'Slide' scale has no keys" },
        { OneClip($$"""{ "path": "Slide", "property": "position", "keys": [{{ManyKeys(10_001)}}] }"""),
            "clip 'c' curve 'Slide' position has 10001 keys (at most 10000)" },
        { OneClip("""{ "path": "Slide", "property": "euler", "keys": [[0, 0, 0, 0]] }, { "path": "Slide/", "property": "rotation", "keys": [[0, 0, 0, 0, 1]] }"""),
            "clip 'c' curve 'Slide' animates rotation twice" },
        { OneClip("""{ "path": "Slide", "property": "position", "interpolation": "cubic", "keys": [[0, 0, 0, 0]] }"""),
            "clip 'c' curve 'Slide' position has unknown interpolation 'cubic' (use linear, step)" },
        { """{ "clips": [{ "name": "c", "wrap": "pingpong" }], "states": [{ "name": "s" }] }""", "clip 'c' has unknown wrap 'pingpong' (use once, loop)" },
        { """{ "clips": [{ "name": "c", "length": -1 }], "states": [{ "name": "s" }] }""", "clip 'c' has a negative length" },
        { """{ "clips": [{ "name": "c" }, { "name": "c" }], "states": [{ "name": "s" }] }""", "clip 'c' is defined twice" },
        { """{ "clips": [{ "name": "c", "events": [{ "time": 0.1 }] }], "states": [{ "name": "s" }] }""", "clip 'c' event 0 has no 'name'" },
        { """{ "clips": [{ "name": "c", "events": [{ "time": 0.1, "name": "e", "int": 1.5 }] }], "states": [{ "name": "s" }] }""",
            "clip 'c' event 0 'int' is not a whole number" },
        { """{ "states": [{ "name": "s" }], "state": [] }""", "the file has unknown field 'state'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_logs_its_name_and_problem_and_yields_null(string json, string reason)
    {
        Write("broken.anim.json", json);

        Assert.Null(Resources.Load<AnimationSet>("guns/broken"));
        // Exactly one such error is allowed per load. The path in the message is the one asked
        // for, without the file ending, so a change of wording in the loader has to be repeated in
        // the table above.
        Assert.Equal(1, _log.Count(LogLevel.Error, "Animation set 'guns/broken' is not a readable .anim.json file: " + reason));
    }
}
