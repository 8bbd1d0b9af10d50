using TestKit;

namespace Platform.Engine.Tests.Core;

/// <summary>
/// What a frame updates, and in which order, against a plain list of the behaviours in the order they came, after
/// every frame of a random run of adds, immediate and deferred destroys, switches and frames, some asked from inside an
/// update of the frame whose snapshot was taken.
/// </summary>
public sealed class FrameSnapshotTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    sealed class Script : Component
    {
        public int Id;
        public Action<Script>? OnTurn;
        public List<int> Ran = null!;
        public override void OnUpdate()
        {
            Ran.Add(Id);
            OnTurn?.Invoke(this);
        }
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 160)]
    [InlineData(3, 12)]
    public void Each_frame_updates_what_a_plain_list_of_the_live_behaviours_says_in_its_order(int seed, int pool)
    {
        var random = new Random(seed);
        var ran = new List<int>();
        var plain = new List<Script>();
        int next = 0;

        Script Add()
        {
            var s = new SceneObject("s" + next).AddComponent<Script>();
            (s.Id, s.Ran) = (next++, ran);
            plain.Add(s);
            return s;
        }

        for (int i = 0; i < pool; i++) Add();
        _host.RunFrames(1);

        for (int frame = 0; frame < 400; frame++)
        {
            // Between frames: a few adds, destroys and switches.
            for (int k = random.Next(4); k > 0; k--)
            {
                if (plain.Count < pool / 2 || random.Next(3) == 0) Add();
                else
                {
                    var victim = plain[random.Next(plain.Count)];
                    if (random.Next(4) == 0) victim.Enabled = !victim.Enabled;
                    else { plain.Remove(victim); EngineObject.DestroyImmediate(random.Next(2) == 0 ? victim.SceneObject : victim); }
                }
            }
            // A behaviour added since the last frame first starts, then updates, in this frame: the snapshot is the list now.
            var snapshot = plain.ToList();
            // Some of them act at their turn: destroy themselves or another now or at the frame's end, or add one. The
            // model walks the snapshot in order: one destroyed at once by an earlier turn, or switched off, is passed over.
            var gone = new HashSet<Script>(ReferenceEqualityComparer.Instance);
            var expected = new List<int>();
            foreach (var s in snapshot)
            {
                s.OnTurn = null;
                bool runs = s.Enabled && !gone.Contains(s);
                if (runs) expected.Add(s.Id);
                if (random.Next(6) != 0) continue;
                int what = random.Next(5);
                var other = snapshot[random.Next(snapshot.Count)];
                bool whole = random.Next(2) == 0;
                if (runs && what == 0) gone.Add(s);
                if (runs && what == 1) gone.Add(other);
                s.OnTurn = me =>
                {
                    var victim = what == 0 ? me : other;
                    switch (what)
                    {
                        case 0 or 1:
                            if (!EngineObject.Exists(victim)) break;
                            plain.Remove(victim);
                            EngineObject.DestroyImmediate(whole ? victim.SceneObject : victim);
                            break;
                        case 2:
                            if (!EngineObject.Exists(victim)) break;
                            plain.Remove(victim);
                            EngineObject.Destroy(whole ? victim.SceneObject : victim);
                            break;
                        default:
                            Add();
                            break;
                    }
                };
            }
            ran.Clear();
            _host.RunFrames(1);
            Assert.Equal(expected, ran);
            // What the next frame holds: the plain list, and each behaviour in it live exactly when the list says.
            Assert.All(plain, s => Assert.True(EngineObject.Exists(s), $"s{s.Id} is listed but gone"));
            Assert.Equal(plain.Count, SceneObject.FindAll<Script>(includeInactive: true).Length);
        }
    }
}
