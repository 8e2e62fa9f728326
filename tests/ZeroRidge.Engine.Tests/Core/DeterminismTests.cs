/*
 * Runs one seeded world twice and compares a state hash taken after every 60 frames; a third run
 * with another seed must differ. Busy lays the ground and adds a Spawner, which drops bodies, each
 * with a Wanderer, and keeps asking a loopback server for more. What shapes the world is drawn
 * from World.Random, so one draw out of turn changes what follows, while the real delays come from
 * unseeded generators. The other tests cover lockstep's time limit and which changes the hash
 * notices.
 */
using System.Collections;
using System.Numerics;
using System.Text;

namespace ZeroRidge.Engine.Tests.Core;

/// <summary>
/// A seeded run repeats exactly when outside work is paced in lockstep: a busy scene with falling bodies, spawns,
/// timed destruction, routines, timed calls, loopback transfers whose replies come back after a random real delay,
/// and a background reload whose preparation takes a random real time.
/// </summary>
public class DeterminismTests
{
    sealed class Spawner : Behaviour
    {
        public string BaseUrl = "";
        public int Replies, Spawned;
        /// <summary>
        /// Candidates for Shuffle. Bodies leave the world by timed destruction, so OnFrameStep
        /// prunes the list each frame.
        /// </summary>
        readonly List<SceneObject> live = new();

        protected override void OnStarted()
        {
            StartRoutine(Ask());
            InvokeRepeating(nameof(Shuffle), 0.25f, 0.25f);
        }

        protected override void OnFrameStep()
        {
            // The lifetime is drawn only when the first draw succeeds, so the number of draws in a
            // frame depends on earlier values. At 60 frames a second this gives about 18 drops a
            // second.
            if (World.Random.Value < 0.3f) Spawn("Drop", World.Random.Range(0.5f, 3f));
            live.RemoveAll(o => o.IsDestroyed);
        }

        void Spawn(string name, float life)
        {
            var rnd = World.Random;
            var o = World.CreateObject(name + Spawned++);
            o.Transform.Position = new Vector3(rnd.Range(-5f, 5f), rnd.Range(1f, 6f), rnd.Range(-5f, 5f));
            o.AddComponent<SphereCollider>().Radius = rnd.Range(0.2f, 0.5f);
            o.AddComponent<RigidBody>();
            o.AddComponent<Wanderer>();
            World.Destroy(o, life);
            live.Add(o);
        }

        void Shuffle()
        {
            // An empty list has no index to draw, so this returns before touching the random
            // sequence.
            if (live.Count == 0) return;
            var o = live[World.Random.Range(0, live.Count)];
            // A body switched off stays in the list, so a later pick can switch it on again.
            o.SetActive(!o.ActiveSelf);
        }

        IEnumerator Ask()
        {
            while (true)
            {
                using var req = WebRequest.Get($"{BaseUrl}/n/{World.Random.Range(0, 1000)}").Send(World);
                yield return req;
                // Counts ended requests whatever their result; only successful ones spawn objects.
                Replies++;
                // The reply's length sets the number of objects: "7" gives 1 % 4 + 1 = 2, "417"
                // gives 3 % 4 + 1 = 4.
                if (req.Result == WebResult.Success)
                    for (int i = 0; i < req.Text.Length % 4 + 1; i++) Spawn("Reply" + req.Text, World.Random.Range(0.2f, 1f));
                yield return Wait.Seconds(World.Random.Range(0.05f, 0.3f));
            }
        }
    }

    sealed class Wanderer : Behaviour
    {
        float turn;
        protected override void OnStarted() { turn = World.Random.Range(-90f, 90f); StartRoutine(Hop()); }
        protected override void OnFrameStep() => Transform.Rotate(new Vector3(0f, turn * World.Time.DeltaTime, 0f));
        IEnumerator Hop()
        {
            while (true)
            {
                yield return Wait.Seconds(World.Random.Range(0.1f, 0.5f));
                Transform.LocalScale = Vector3.One * World.Random.Range(0.8f, 1.2f);
            }
        }
    }

    static void Busy(World w, string baseUrl, int generation)
    {
        var ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // The generation becomes part of the object's name, and names enter the state hash, so the
        // hash also tells one reload from the next.
        w.CreateObject("Spawner" + generation).AddComponent(new Spawner { BaseUrl = baseUrl });
    }

    static (List<ulong> Hashes, int Replies, int Spawned, int Reloads) Run(string baseUrl, int seed, int seconds)
    {
        // Lockstep makes frames wait for outside work, so a reply or a reload lands on the same
        // frame in both runs however long it really took.
        using var host = new HeadlessHost(seed: seed, frameTime: 1f / 60f, logLevel: LogLevel.Info) { Lockstep = true };
        var w = host.World;
        var jitter = new Random(); // real time only: the run must not depend on it
        int generation = 0;
        // The value returned by the second delegate reaches the first as prepared; null counts as
        // generation 0.
        w.Scenes.Register(new SceneDefinition("Busy", 1, (_, prepared) => Busy(w, baseUrl, (int?)prepared ?? 0),
            () => { Thread.Sleep(jitter.Next(0, 40)); return ++generation; }));
        w.Scenes.Load("Busy");
        var hashes = new List<ulong>();
        int replies = 0, spawned = 0, reloads = 0;
        for (int s = 1; s <= seconds; s++)
        {
            host.Step(60);
            hashes.Add(w.ComputeStateHash());
            // A reload brings a new Spawner whose counters start at 0, so the largest value seen
            // is kept. The results are therefore the best of one spawner, not a total.
            if (w.FindObjectOfType<Spawner>() is { } sp) { replies = Math.Max(replies, sp.Replies); spawned = Math.Max(spawned, sp.Spawned); }
            // In a run of 8 seconds this asks for a reload after seconds 3 and 6, each time once
            // the hash has been taken.
            if (s % 3 == 0) { w.Scenes.LoadInBackground("Busy"); reloads++; }
        }
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
        return (hashes, replies, spawned, reloads);
    }

    [Fact]
    public void ABusySeededSceneRunTwiceHasTheSameStateEverySimulatedSecond()
    {
        var jitter = new Random();
        using var server = new TinyServer(async path =>
        {
            await Task.Delay(jitter.Next(0, 25)); // replies come back after a random real delay
            // The answer is the last part of the path, "417" for "/n/417", so the content depends
            // on the request alone and only its timing varies.
            var body = path[(path.LastIndexOf('/') + 1)..];
            return Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        });
        var url = $"http://127.0.0.1:{server.Port}";

        var first = Run(url, 7, 8);
        var second = Run(url, 7, 8);
        var other = Run(url, 8, 8);

        // The scene really was busy: transfers answered, objects came and went, reloads happened.
        Assert.True(first.Replies >= 10, $"only {first.Replies} replies");
        Assert.True(first.Spawned >= 100, $"only {first.Spawned} objects");
        // Eight different hashes show that the state moved on every second, so the two runs do not
        // match merely because nothing happened.
        Assert.Equal(8, first.Hashes.Distinct().Count());
        // Compared one at a time so that a failure names the first second at which the runs
        // differ.
        for (int s = 0; s < first.Hashes.Count; s++)
            Assert.True(first.Hashes[s] == second.Hashes[s], $"the runs part at simulated second {s + 1}");
        Assert.Equal((first.Replies, first.Spawned), (second.Replies, second.Spawned));
        Assert.NotEqual(first.Hashes, other.Hashes);
    }

    [Fact]
    public void LockstepGivesUpOnASilentServerWithOneLineAndTheFramesGoOn()
    {
        // The server holds the reply that never comes, so nothing lets the connection be collected and reset.
        var never = new TaskCompletionSource<byte[]>();
        using var silent = new TinyServer(_ => never.Task);
        // Each frame waits for the open request up to this limit and then goes on, so three steps
        // leave three log lines.
        using var host = new HeadlessHost { Lockstep = true, LockstepLimit = TimeSpan.FromMilliseconds(150) };
        using var req = WebRequest.Get($"http://127.0.0.1:{silent.Port}/never").Send(host.World);
        host.Step(3);
        Assert.Equal(3, host.World.Time.FrameCount);
        // Giving up ends only the frame's wait; the request itself stays open.
        Assert.False(req.IsDone, $"ended as {req.Result}: {req.Error}");
        Assert.Equal(3, host.Log.Count("Lockstep: 1 outside job(s) still running"));
    }

    [Fact]
    public void TheStateHashSeesNamesActiveFlagsPosesAndTheHierarchy()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var a = w.CreateObject("A");
        var b = w.CreateObject("B", a.Transform);
        ulong start = w.ComputeStateHash();
        Assert.Equal(start, w.ComputeStateHash());
        host.Step(3);
        Assert.Equal(start, w.ComputeStateHash()); // frames that change nothing leave it alone

        // Each change is undone before the next, so one starting hash serves for all of them. The
        // position moves by only a millionth, so small drift must show too. Both poses are back at
        // their start when the parent is changed, which leaves the hierarchy as the only
        // difference.
        var changes = new (string What, Action Do, Action Undo)[]
        {
            ("name", () => b.Name = "C", () => b.Name = "B"),
            ("active", () => b.SetActive(false), () => b.SetActive(true)),
            ("position", () => b.Transform.LocalPosition = new Vector3(0, 1e-6f, 0), () => b.Transform.LocalPosition = Vector3.Zero),
            ("rotation", () => a.Transform.LocalRotation = MathUtil.Euler(0, 1, 0), () => a.Transform.LocalRotation = Quaternion.Identity),
            ("scale", () => b.Transform.LocalScale = new Vector3(1, 1, 2), () => b.Transform.LocalScale = Vector3.One),
            ("parent", () => b.Transform.SetParent(null, false), () => b.Transform.SetParent(a.Transform, false)),
        };
        foreach (var (what, doIt, undo) in changes)
        {
            doIt();
            Assert.True(start != w.ComputeStateHash(), $"{what} is not seen");
            undo();
            // Getting the first hash back shows that it depends on the present state, not on how
            // many changes led there.
            Assert.True(start == w.ComputeStateHash(), $"undoing {what} does not give the start back");
        }
    }
}
