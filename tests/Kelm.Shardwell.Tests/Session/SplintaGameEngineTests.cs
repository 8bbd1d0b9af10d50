/*
 * Exercises the block-breaking game engine in a headless host: a block and a statue are built from
 * plain boxes, a session is started, rays or touches hit the block, and the outcome is read back.
 * SessionRig supplies the scene and records progress events, sounds and haptics, while StandAlone
 * builds a scene by hand for an engine that runs without a work item. Pieces are addressed by slot
 * in template order, and the statue takes the slot after the last piece, in the link graph as in
 * the saved state. A session has to be started before a ray can remove anything; without one Crush
 * returns false. Time passes only as frames are run, so checks on falling copies and chip bursts
 * depend on the number of frames before them.
 */
using System.Collections;
using System.Numerics;
using Kelm.Shardwell.Data;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class SplintaGameEngineTests
{
    // A 4 x 4 x 4 grid of 0.5 cubes; slot = x + 4 (y + 4 z) with cells counted from -1.
    static int Slot(int x, int y, int z) => x + 4 * (y + 4 * z);

    /// <summary>The grid around a box statue that fills the middle 2 x 2 columns of the two lower layers and cuts into their neighbours.</summary>
    static SessionRig GridRig(Vector3? statueMin = null, Vector3? statueMax = null) => new(
        FixtureBlocks.Template("Grid", FixtureBlocks.Grid(4)),
        FixtureBlocks.Statue(statueMin ?? new Vector3(-0.6f, -1f, -0.6f), statueMax ?? new Vector3(0.6f, 0.1f, 0.6f)),
        "Grid");

    /// <summary>
    /// Checks what a start leaves behind before any tap: which cubes are hidden, how the rest are
    /// linked and counted, which materials they wear and where the camera stands.
    /// </summary>
    [Fact]
    public void StartSession_BuildsBlock_HidesInnerPieces_LinksStatueToIntersecting()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        Assert.Same(item, rig.Start(item));
        Assert.Same(item, rig.Engine.CurrentWorkItem);

        // The default statue spans -0.6 to 0.6 in x and z and -1 to 0.1 in y. Cells 1 and 2 span
        // -0.5 to 0.5 and layers 0 and 1 span -1 to 0, so 2 x 2 x 2 = 8 cubes are swallowed and 56
        // of the 64 remain to be removed.
        int n = rig.N;
        Assert.Equal(64, n);
        var inner = Enumerable.Range(0, n).Where(i => !rig.Present(i)).ToArray();
        // The four middle columns' two lower cubes lie wholly inside the statue.
        var expectedInner = new[] { Slot(1, 0, 1), Slot(2, 0, 1), Slot(1, 1, 1), Slot(2, 1, 1), Slot(1, 0, 2), Slot(2, 0, 2), Slot(1, 1, 2), Slot(2, 1, 2) }.OrderBy(i => i);
        Assert.Equal(expectedInner, inner);
        Assert.Equal(64 - 8, rig.Engine.TotalPiecesToCrush);
        Assert.Equal(rig.Engine.TotalPiecesToCrush, rig.Engine.PiecesLeft);

        // Links run both ways: a piece in the statue's list names the statue in its own, as the
        // last entry, which is what the [^1] lookup relies on. Hidden cubes have empty lists, so
        // no path through the block can run over them.
        var graph = rig.Engine.CommonFaceGraph!;
        var statueLinks = graph[n];
        Assert.NotEmpty(statueLinks);
        foreach (var i in statueLinks) Assert.Equal(n, graph[i][^1]);
        foreach (var i in inner) Assert.Empty(graph[i]);
        // The statue closes the list of base pieces too, hence the - 1 when the floor cubes are
        // counted on the next line.
        Assert.Equal(n, rig.Engine.BasePieces![^1]);
        Assert.Equal(16 - 4, rig.Engine.BasePieces.Count - 1);   // the floor layer minus the hidden middle

        // Compared by reference: the pieces, hidden ones included, share a single material object,
        // and the statue must have a different one, so that changing one look can't alter the
        // other.
        var pieceMaterials = Enumerable.Range(0, n).Select(i => rig.Piece(i).Transform!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial).Distinct().ToArray();
        var statueMaterial = rig.Engine.Statue!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.Single(pieceMaterials);
        Assert.NotNull(statueMaterial);
        Assert.NotSame(pieceMaterials[0], statueMaterial);
        Assert.Equal(SessionRig.MaterialName, pieceMaterials[0]!.Name);

        // The camera is put at its start pose.
        var controls = rig.Camera.GetComponent<CameraControls>()!;
        // Only the distance from the origin is compared, to three decimals; a camera turned around
        // the block at the same distance would pass as well.
        Assert.Equal(controls.StartCameraPosition.Length(), rig.Camera.Transform.Position.Length(), 3);
    }

    /// <summary>
    /// Follows a tap the whole way, from a touch on the screen to the counters, the saved state,
    /// the sound, the haptic and the chip burst.
    /// </summary>
    [Fact]
    public void Tap_ThroughTouches_RemovesNearestPiece_CreatesStateAndProgress_PlaysCrack()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        int n = rig.N;
        // The corner cube nearest the start camera (-x, top, -z) is the first thing a tap at its top meets.
        int corner = Slot(0, 3, 0);
        // Half a cube's edge is 0.25, so the offset lifts the aim from the cube's centre to its
        // top face; the small x and z shifts keep it off the centre of that face.
        rig.TapAt(rig.Piece(corner).Transform!.Position + new Vector3(0.1f, 0.25f, -0.05f));
        Assert.False(rig.Present(corner));
        Assert.Equal(rig.Engine.TotalPiecesToCrush - 1, rig.Engine.PiecesLeft);
        // One removal out of 56 gives 1/56 = 0.01786, which the event text rounds to 0.018;
        // exactly one event may be recorded.
        Assert.Equal(new[] { $"progress {1f / 56:0.###} left 55" }, rig.Events);
        Assert.Equal(1f / 56, item.Progress, 5);

        // The saved state has one bit per piece, set while the piece is present, plus a last bit
        // for the statue. The eight hidden cubes are not present, so their bits are clear here
        // just like the tapped corner's.
        var state = item.State!;
        Assert.Equal(n + 1, state.Length);
        for (int i = 0; i < n; i++) Assert.Equal(rig.Present(i), state[i]);
        Assert.False(state[corner]);
        Assert.True(state[n]);
        Assert.Equal(new[] { "Crack" }, rig.SoundOwners());
        Assert.Equal(new[] { "impact Medium" }, rig.Haptic());
        // A chip burst marks the spot under the scratch node.
        Assert.Single(rig.Engine.TmpObjectsNest!.Children);
    }

    /// <summary>
    /// A press that lasts too long must be reported as ignored and leave the block alone, although
    /// it aims at the very spot where a short tap removes the corner cube.
    /// </summary>
    [Fact]
    public void Tap_WhileTheGestureMovesTheCamera_IsIgnored()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var outcomes = new List<TapOutcome>();
        rig.Engine.Tapped += outcomes.Add;
        int corner = Slot(0, 3, 0);
        var s = rig.Camera.WorldToScreenPoint(rig.Piece(corner).Transform!.Position + new Vector3(0.1f, 0.25f, -0.05f));
        // Held still for longer than a tap may last: the release still clicks, but the camera counts it as a move.
        rig.Input.Press(0, new Vector2(s.X, s.Y));
        // MinMoveDuration is in seconds and a frame is a sixtieth of one; the extra three frames
        // carry the hold safely past the limit despite the rounding down.
        rig.Host.RunFrames(1 + (int)(CameraControls.MinMoveDuration * 60f) + 2);
        rig.Input.Release(0);
        rig.Host.RunFrames(1);
        Assert.Equal(new[] { new TapOutcome(TapKind.Ignored, -1, 0) }, outcomes);
        Assert.True(rig.Present(corner));
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// Brackets the tolerance for a statue surface lying before a piece. The second cube's front
    /// face is at z = -0.5, so a statue front at -0.56 is 0.06 nearer and shields it, while one at
    /// -0.54 is only 0.04 nearer and does not.
    /// </summary>
    [Theory]
    [InlineData(-0.56f, false)]   // statue surface 0.06 in front of the piece: blocks
    [InlineData(-0.54f, true)]    // 0.04 in front: the piece is still removed
    public void Crush_StatueNearerByMoreThanOffset_BlocksTheTap(float statueFrontZ, bool removed)
    {
        using var rig = GridRig(new Vector3(-0.2f, -1f, statueFrontZ), new Vector3(0.2f, 0.2f, 0.3f));
        rig.Start(rig.NewItem("Grid"));
        var ray = SessionRig.AlongZ(0.1f, -0.25f);
        // The ray at x = 0.1, y = -0.25 runs through column 2 of layer 1, so it meets slot 6 at z
        // = -1 and, once that is gone, slot 22 at z = -0.5.
        int front = Slot(2, 1, 0), behind = Slot(2, 1, 1);
        Assert.True(rig.Engine.Crush(ray));                // the front cube lies before the statue
        Assert.False(rig.Present(front));
        // Remembers how many haptics the first hit caused, so that the index below picks the one
        // from the second hit.
        int haptics = rig.Haptic().Length;
        Assert.Equal(removed, rig.Engine.Crush(ray));
        Assert.Equal(!removed, rig.Present(behind));
        Assert.Equal(removed ? "impact Medium" : "impact Light", rig.Haptic()[haptics]);
        // A blocked hit gives a light impact but reports no progress, so the event count stays at
        // one.
        Assert.Equal(removed ? 2 : 1, rig.Events.Count);
    }

    /// <summary>
    /// Covers re-entry: the progress event is raised from inside Crush, and its listener stops the
    /// session or starts another before Crush has returned. Crush must still return true and report
    /// its one removal without touching the session that follows.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("start")]
    public void Crush_WhoseProgressListenerEndsTheSession_LeavesNothingOfItBehind(string ask)
    {
        using var rig = GridRig(new Vector3(-0.2f, -1f, -0.54f), new Vector3(0.2f, 0.2f, 0.3f));
        var first = rig.NewItem("Grid");
        rig.Start(first);
        var next = rig.NewItem("Grid");
        var outcomes = new List<TapOutcome>();
        rig.Engine.Tapped += outcomes.Add;
        rig.Engine.ProgressChanged += (_, _) =>
        {
            if (ask == "stop") rig.Engine.StopSession(null);
            else rig.Engine.StartSession(next, null);
        };

        Assert.True(rig.Engine.Crush(SessionRig.AlongZ(0.1f, -0.25f)));
        // Two frames give objects destroyed during the tap time to go and let anything put off to
        // a later frame show up in the nest or in the exception log.
        rig.Host.RunFrames(2);

        // The session the tap was in is gone: no burst of it stays, and only the new one's state is kept.
        Assert.Equal(ask == "stop" ? null : next, rig.Engine.CurrentWorkItem);
        Assert.Empty(rig.Engine.TmpObjectsNest!.Children);
        // With "start", state written by the interrupted tap after its event would land on the new
        // item, which has had no tap of its own; null shows that none did.
        Assert.Null(next.State);
        Assert.Equal(TapKind.Removed, Assert.Single(outcomes).Kind);
        Assert.Empty(rig.Host.Log.Lines(LogLevel.Exception));
    }

    /// <summary>
    /// Works out the burst's pose by hand for a slanted ray, because a ray straight along z would
    /// be reflected onto itself and hide a mistake in the rotation.
    /// </summary>
    [Fact]
    public void Crush_ChipBurst_SitsAtTheHit_TurnedToTheReflection_ScaledByThePieceSize()
    {
        using var rig = new SessionRig(FixtureBlocks.Template("Pair",
                (new Vector3(-1f, -1f, -1f), new Vector3(-0.5f, -0.5f, -0.5f)),
                (new Vector3(0f, -1f, -1f), new Vector3(0.25f, -0.75f, -0.75f))),
            FixtureBlocks.Statue(new Vector3(0.5f, -1f, 0.5f), new Vector3(0.9f, 0f, 0.9f)), "Pair");
        rig.Start(rig.NewItem("Pair"));
        // With the container at the origin the pieces keep their template coordinates, so the
        // expected hit can be computed from the corners given above.
        Assert.Equal(Vector3.Zero, rig.Engine.Container!.Position);
        var direction = Vector3.Normalize(new Vector3(0.5f, 0f, 1f));
        // From z = -3 to z = -1 the ray moves 2 along z and therefore 1 along x, from -0.9 to 0.1.
        // That misses the larger cube and strikes the one in slot 1, whose edge of 0.25 against
        // the larger cube's 0.5 gives the burst's scale of 0.5.
        Assert.True(rig.Engine.Crush(new Ray(new Vector3(-0.9f, -0.9f, -3f), direction)));
        Assert.False(rig.Present(1));

        var burst = Assert.Single(rig.Engine.TmpObjectsNest!.Children);
        // The small cube's front face at z = −1, where the ray meets it at x = 0.1.
        Assert.True(Vector3.Distance(new Vector3(0.1f, -0.9f, -1f), burst.LocalPosition) < 1e-4f, $"at {burst.LocalPosition}");
        // The burst's z axis has to follow the reflected ray: (0.447, 0, 0.894) mirrored at the
        // face becomes (0.447, 0, -0.894). Its y axis is the part of the normal at right angles to
        // that, (-0.894, 0, -0.447), which fixes the turn about the reflected ray.
        var normal = -Vector3.UnitZ;
        var reflected = Vector3.Normalize(direction - 2 * Vector3.Dot(direction, normal) * normal);
        var up = Vector3.Normalize(normal - Vector3.Dot(normal, reflected) * reflected);
        Assert.True(Vector3.Distance(reflected, Vector3.Transform(Vector3.UnitZ, burst.LocalRotation)) < 1e-4f);
        Assert.True(Vector3.Distance(up, Vector3.Transform(Vector3.UnitY, burst.LocalRotation)) < 1e-4f);
        // Half the size of the largest piece.
        Assert.True(Vector3.Distance(new Vector3(0.5f), burst.LocalScale) < 1e-5f, $"scale {burst.LocalScale}");
    }

    /// <summary>
    /// Removing the middle cube drops both ledges at once, and their copies must vanish spread over
    /// a second rather than together.
    /// </summary>
    [Fact]
    public void Crush_FallingCopies_GoOneAfterAnother_OverTheLastSecond()
    {
        // A floor cube carrying two ledges, one on either side, held by nothing else.
        using var rig = new SessionRig(FixtureBlocks.Template("Wings",
                (new Vector3(-0.25f, -1f, -0.25f), new Vector3(0.25f, -0.5f, 0.25f)),
                (new Vector3(0.25f, -0.9f, -0.2f), new Vector3(0.6f, -0.4f, 0.2f)),
                (new Vector3(-0.6f, -0.9f, -0.2f), new Vector3(-0.25f, -0.4f, 0.2f))),
            FixtureBlocks.Statue(new Vector3(0.6f, -1f, 0.6f), new Vector3(0.9f, 0f, 0.9f)), "Wings");
        rig.Start(rig.NewItem("Wings"));
        float start = Time.Now;
        Assert.True(rig.Engine.Crush(SessionRig.AlongZ(0.05f, -0.75f)));
        // The nest also holds the chip burst; only falling copies carry a Rigidbody, so that
        // component tells them apart.
        var copies = rig.Engine.TmpObjectsNest!.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<Rigidbody>() is not null).ToArray();
        Assert.Equal(2, copies.Length);

        // Clone k of n goes k / n s after the 3 s of falling: the first at once, the second half a second later.
        rig.Host.RunUntil(() => Time.Now - start >= 3.1f, 400, "3.1 s");
        Assert.True(copies[0].IsDestroyed);
        Assert.False(copies[1].IsDestroyed);
        // With two copies the second is due at 3 + 1/2 = 3.5 s; checks at 3.45 and 3.55 s enclose
        // that moment and leave room for whole frames.
        rig.Host.RunUntil(() => Time.Now - start >= 3.45f, 400, "3.45 s");
        Assert.False(copies[1].IsDestroyed);
        rig.Host.RunUntil(() => Time.Now - start >= 3.55f, 400, "3.55 s");
        Assert.True(copies[1].IsDestroyed);
    }

    /// <summary>
    /// Slots 1 and 2 hold the same cube, so a ray enters both at the same distance. The result has
    /// to be settled by slot order, and only one of them may go; the other rests on the floor
    /// itself and so does not fall.
    /// </summary>
    [Fact]
    public void Crush_EqualDistances_LowerSlotWins()
    {
        var cube = (new Vector3(0.25f, -1f, -0.25f), new Vector3(0.75f, -0.5f, 0.25f));
        using var rig = new SessionRig(
            FixtureBlocks.Template("Twins", (new Vector3(-0.75f, -1f, -0.25f), new Vector3(-0.25f, -0.5f, 0.25f)), cube, cube),
            FixtureBlocks.Statue(new Vector3(-0.7f, -1f, -0.2f), new Vector3(-0.3f, -0.6f, 0.2f)), "Twins");
        rig.Start(rig.NewItem("Twins"));
        Assert.True(rig.Engine.Crush(SessionRig.AlongZ(0.4f, -0.7f)));
        Assert.False(rig.Present(1));
        Assert.True(rig.Present(2));
    }

    /// <summary>A floor cube carrying a cube that touches nothing else, and a third cube around the statue.</summary>
    static SessionRig TowerRig() => new(
        FixtureBlocks.Template("Tower",
            (new Vector3(0.25f, -1f, -0.25f), new Vector3(0.75f, -0.5f, 0.25f)),
            (new Vector3(0.25f, -0.5f, -0.25f), new Vector3(0.75f, 0f, 0.25f)),
            (new Vector3(-0.75f, -1f, -0.25f), new Vector3(-0.25f, -0.5f, 0.25f))),
        FixtureBlocks.Statue(new Vector3(-0.6f, -1f, -0.1f), new Vector3(-0.4f, -0.3f, 0.1f)), "Tower");

    /// <summary>
    /// Tapping the lower cube leaves the upper one without support. Both must be gone by the time
    /// the single progress event is raised, so it reports two removals at once, and sound and
    /// haptic are the heavy kind instead of those of a plain hit.
    /// </summary>
    [Fact]
    public void Crush_CutOffPiece_FallsAsCopy_CountedBeforeProgressEvent_HeavyCrack()
    {
        using var rig = TowerRig();
        var item = rig.NewItem("Tower");
        rig.Start(item);
        int total = rig.Engine.TotalPiecesToCrush;
        Assert.True(rig.Engine.Crush(SessionRig.AlongZ(0.4f, -0.7f)));
        Assert.False(rig.Present(0));
        Assert.False(rig.Present(1));                       // lost its support
        Assert.Equal(new[] { $"progress {2f / total:0.###} left {total - 2}" }, rig.Events);
        Assert.Equal(new[] { "CrackWithFallingPieces" }, rig.SoundOwners());
        Assert.Equal(new[] { "impact Heavy" }, rig.Haptic());
        Assert.False(item.State![0]);
        Assert.False(item.State[1]);

        var nest = rig.Engine.TmpObjectsNest!;
        // The piece itself is switched off, and what falls is a copy with its own body and a
        // convex collider, so the block's slots stay in place for the saved state.
        var copy = nest.Children.Single(c => c.SceneObject.GetComponent<Rigidbody>() is not null);
        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.NotNull(copy.SceneObject.GetComponent<MeshCollider>());
        Assert.True(copy.SceneObject.GetComponent<MeshCollider>()!.Convex);
        float y0 = copy.Position.Y;
        rig.Host.RunFrames(61);                             // the body starts with the next frame's update
        // One second of free fall from rest covers 9.81 / 2 = 4.9 units. Precision 0 compares
        // whole numbers only, so the range on the next line is the tighter check.
        Assert.Equal(4.9f, y0 - copy.Position.Y, 0);
        Assert.InRange(y0 - copy.Position.Y, 4.6f, 5.2f);

        // 61 + 150 = 211 frames make about 3.5 s, past the copy's 3 s but short of the burst's 4
        // s; the 60 frames further down bring it to about 4.5 s and empty the nest.
        rig.Host.RunFrames(60 * 2 + 30);                    // 3.5 s in: the copy is gone (one copy goes at once after 3 s)
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Single(nest.Children);                       // the chip burst lives 4 s
        rig.Host.RunFrames(60);
        Assert.Empty(nest.Children);
    }

    /// <summary>
    /// A burst destroyed early must become collectable while its 4 s timer is still pending; a
    /// timer that held the object would keep it in memory until it ran out.
    /// </summary>
    [Fact]
    public void ChipBurst_GoneBeforeItsTime_IsNotKeptByItsTimer()
    {
        using var rig = TowerRig();
        rig.Start(rig.NewItem("Tower"));
        var burst = CrushAndDestroyTheBurst(rig);
        rig.Host.RunFrames(30);                             // half a second of its 4 s
        // The collection is forced while the timer still has more than three seconds to go, so a
        // target that is gone shows that the timer does not hold it.
        DestroyedObjectWatch.FullCollect();
        Assert.False(burst.TryGetTarget(out _), "the destroyed chip burst is still held");
    }

    // Apart, so that no slot of the test's own frame holds the burst.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<SceneObject> CrushAndDestroyTheBurst(SessionRig rig)
    {
        // This tap leaves two things in the nest, the falling upper cube and the burst; the one
        // without a Rigidbody is the burst.
        Assert.True(rig.Engine.Crush(SessionRig.AlongZ(0.4f, -0.7f)));
        var burst = rig.Engine.TmpObjectsNest!.Children.Single(c => c.SceneObject.GetComponent<Rigidbody>() is null).SceneObject;
        // As when the scratch node goes with a new model.
        EngineObject.Destroy(burst);
        rig.Host.RunFrames(1);
        Assert.True(burst.IsDestroyed);
        // Only a weak reference leaves the method, so the caller cannot keep the burst alive by
        // itself.
        return new WeakReference<SceneObject>(burst);
    }

    [Fact]
    public void Tap_MissingEverything_ChangesNothing_CopyrightPlateOnlyWhenNothingRemoved()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var cam = rig.Camera.Transform.Position;
        // Straight up from the camera: nothing there.
        var sky = cam + new Vector3(0, 10, 0);
        // The share of the camera's forward direction tilts the aim away from straight overhead,
        // so that the point can be projected onto the screen.
        rig.TapAt(cam + Vector3.Normalize(sky - cam + rig.Camera.Transform.Forward * 5));
        Assert.Empty(rig.Events);
        Assert.Null(item.State);

        var plate = SceneObject.Find("Copyright")!.GetComponent<MeshRenderer>()!.WorldBounds.Center;
        var ray = new Ray(cam, plate - cam);
        // A precondition of the second tap: if a present piece lay nearer along this ray, the tap
        // would hit that piece and say nothing about the plate. Take(rig.N) leaves the statue out.
        bool pieceInFront = rig.Engine.Pieces!.Take(rig.N).Any(p => p!.Transform!.SceneObject.ActiveSelf
            && SplintaGameAlgorithms.CheckConvexIntersection(p, ray, out var h) && h.Distance < (plate - cam).Length());
        Assert.False(pieceInFront);                         // the plate stands before the block
        rig.TapAt(plate);
        Assert.Equal(new[] { "copyright" }, rig.Events);
    }

    public static TheoryData<string, int> RestoreCases => new() { { "k removed", 5 }, { "none removed", 0 } };

    /// <summary>
    /// Sends an item through its dictionary form, as saving and loading would, and starts it again.
    /// Removals must come back from the state bits, while the stored progress is replaced by one
    /// computed from them, such as 5 / 56 = 0.089.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestoreCases))]
    public void Restore_SavedState_RemovedPiecesComeBackRemoved_ProgressRecomputed(string _, int k)
    {
        using var rig = GridRig();
        var first = rig.NewItem("Grid");
        rig.Start(first);
        // Takes the first k slots that are present, because a hidden cube does not count towards
        // the total and would upset the arithmetic below.
        var removable = Enumerable.Range(0, rig.N).Where(rig.Present).Take(k).ToArray();
        rig.Engine.DisablePieces(removable.ToList());
        var saved = new WorkItem(first.ToDictionary()) { SourceItem = rig.Catalog };
        saved.Progress = 0.77f;                             // whatever the file says
        // For the case without removals a full state is supplied by hand. It also sets the bits of
        // the eight hidden cubes, which must still not be counted as pieces left.
        if (k == 0) saved.State = new BitArray(rig.N + 1, true);

        rig.Start(saved);
        Assert.Equal(rig.Engine.TotalPiecesToCrush - k, rig.Engine.PiecesLeft);
        foreach (var i in removable) Assert.False(rig.Present(i));
        Assert.Equal((float)k / rig.Engine.TotalPiecesToCrush, saved.Progress, 5);
    }

    /// <summary>
    /// The grid needs 64 + 1 = 65 bits, so 10 is too short and 66 one too long. The bits are all
    /// clear: were they applied in spite of the length, pieces would be missing and the count below
    /// would show it.
    /// </summary>
    [Theory]
    [InlineData(10)]       // a state of another block
    [InlineData(66)]
    public void Restore_StateOfWrongLength_IsDiscarded_ItemStartsFresh(int bits)
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        item.State = new BitArray(bits, false);
        rig.Start(item);
        Assert.Null(item.State);
        Assert.Equal(rig.Engine.TotalPiecesToCrush, rig.Engine.PiecesLeft);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message.Contains("starts fresh"));
    }

    /// <summary>
    /// The last bit belongs to the statue. A saved state that has it clear must neither hide the
    /// statue nor change the count, and the start sets the bit again in the item's state.
    /// </summary>
    [Fact]
    public void Restore_StatueBitZero_NeverSwitchesTheStatueOff()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        item.State = new BitArray(65, true) { [64] = false };
        rig.Start(item);
        Assert.True(rig.Engine.Statue!.SceneObject.ActiveSelf);
        Assert.Equal(rig.Engine.TotalPiecesToCrush, rig.Engine.PiecesLeft);
        Assert.True(item.State![64]);
    }

    /// <summary>
    /// A container or lod name that can't be resolved, or that tries to leave its folder, must end
    /// in a completion with null and no half-built session: no item, no pieces, and Crush returning
    /// false.
    /// </summary>
    [Theory]
    [InlineData("Missing", "500")]        // no such container
    [InlineData("../Grid", "500")]        // not a plain name
    [InlineData("Grid", "../x")]
    public void StartSession_UnknownContainer_IsRefused_CompletesWithNothing(string name, string lod)
    {
        using var rig = GridRig();
        var item = new WorkItem(rig.Catalog, SessionRig.MaterialName, name, lod);
        Assert.Null(rig.Start(item));
        Assert.Null(rig.Engine.CurrentWorkItem);
        Assert.Null(rig.Engine.Pieces);
        Assert.False(rig.Engine.Crush(SessionRig.AlongZ(0, 0)));
    }

    /// <summary>
    /// A missing statue model refuses the start, while an unknown material only logs a message and
    /// the session runs. Using one rig for both also shows that a refused start does not stand in
    /// the way of the next one.
    /// </summary>
    [Fact]
    public void StartSession_MissingModelOrUnknownMaterial_NoCrash()
    {
        using var rig = GridRig();
        rig.Statue = null;
        Assert.Null(rig.Start(rig.NewItem("Grid")));
        rig.Statue = FixtureBlocks.Statue(new Vector3(-0.6f, -1f, -0.6f), new Vector3(0.6f, 0.1f, 0.6f));
        var odd = new WorkItem(rig.Catalog, "Not_A_Material", "Grid", "500");
        Assert.Same(odd, rig.Start(odd));
        Assert.Contains(rig.Host.Log.Entries, e => e.Message.Contains("unknown material Not_A_Material"));
        Assert.True(rig.Engine.Crush(SessionRig.AlongZ(-0.7f, 0.6f)));
    }

    /// <summary>Every start, one without an item too, is a new session: a stop held back from the one before can tell.</summary>
    [Fact]
    public void EachStart_AdvancesTheSessionNumber()
    {
        // Numbers are compared with the one read first, not with fixed values. The second start
        // also ends the running session, yet the number may go up by only one.
        using var rig = GridRig();
        int first = rig.Engine.Session;
        rig.Start(rig.NewItem("Grid"));
        Assert.Equal(first + 1, rig.Engine.Session);
        rig.Start(rig.NewItem("Grid"));
        Assert.Equal(first + 2, rig.Engine.Session);
        rig.Engine.StartSession(null, null);
        Assert.Equal(first + 3, rig.Engine.Session);
    }

    [Fact]
    public void StartSession_WithoutItem_EndsTheRunningSession_AndCompletesWithNothing()
    {
        using var rig = GridRig();
        var item = rig.NewItem("Grid");
        rig.Start(item);
        var saved = new List<WorkItem?>();
        // Subscribed after the start, so the list holds just what ending the session saves: one
        // image, reported for the old item although the new start has none.
        rig.Engine.ProgressImageSaved += saved.Add;
        var completions = new List<WorkItem?>();

        rig.Engine.StartSession(null, completions.Add);

        Assert.Equal(new WorkItem?[] { null }, completions);
        Assert.Equal(new[] { item }, saved);   // the old session's last image
        Assert.Null(rig.Engine.CurrentWorkItem);
        Assert.Null(rig.Engine.Pieces);
        Assert.Null(rig.Engine.Container);
        Assert.False(rig.Engine.Crush(SessionRig.AlongZ(0, 0)));
    }

    /// <summary>
    /// The flag is needed because the assertion inside the callback would not fail if the callback
    /// were never run; it must have been called by the time StopSession returns.
    /// </summary>
    [Fact]
    public void StopSession_WithoutSession_CompletesWithNothing()
    {
        using var rig = GridRig();
        bool called = false;
        rig.Engine.StopSession(w => { called = true; Assert.Null(w); });
        Assert.True(called);
    }

    /// <summary>
    /// The tap fills the nest with a burst and a falling copy. No frame is run after the stop, so
    /// the nest, the container and the total must already be cleared when StopSession returns.
    /// </summary>
    [Fact]
    public void StopSession_EndsSession_CompletesWithItem_ClearsScratchNode()
    {
        using var rig = TowerRig();
        var item = rig.NewItem("Tower");
        rig.Start(item);
        rig.Engine.Crush(SessionRig.AlongZ(0.4f, -0.7f));
        WorkItem? done = null;
        rig.Engine.StopSession(w => done = w);
        Assert.Same(item, done);
        Assert.Empty(rig.Engine.TmpObjectsNest!.Children);
        Assert.Null(rig.Engine.Container);
        Assert.Equal(0, rig.Engine.TotalPiecesToCrush);
    }

    /// <summary>The workshop scene alone, with a preset 4 x 4 x 4 block (and, when asked, a preset statue) under the anchor.</summary>
    static SplintaGameEngine StandAlone(HeadlessHost host, bool withStatue)
    {
        // Assigned inside the scene's builder, which runs only when the scene is loaded, so the
        // value is there to return after the load and the first frame.
        SplintaGameEngine? engine = null;
        host.Engine.Scenes.Register("Alone", _ =>
        {
            var cameraObject = new SceneObject("Camera");
            var camera = cameraObject.AddComponent<Camera>();
            cameraObject.AddComponent<CameraControls>()._camera = camera;
            var anchor = new SceneObject("Anchor").Transform;
            var container = EngineObject.Instantiate(FixtureBlocks.Template("Grid", FixtureBlocks.Grid(4)), anchor);
            var statue = withStatue ? EngineObject.Instantiate(FixtureBlocks.Statue(new Vector3(-0.6f, -1f, -0.6f), new Vector3(0.6f, 0.1f, 0.6f)), anchor) : null;
            var attic = new SceneObject("Attic").AddComponent<AtticScene>();
            var o = new SceneObject("Engine");
            // The object is switched off while the component is added and its fields are filled,
            // then switched on, so the engine does not start before camera, anchor, block and
            // attic are in place.
            o.SetActive(false);
            engine = o.AddComponent<SplintaGameEngine>();
            engine._camera = camera;
            engine._containerPosition = anchor;
            engine._container = container.Transform;
            engine._statue = statue?.Transform;
            engine._atticScene = attic;
            o.SetActive(true);
        });
        // Set to a value other than the 60 that the stand-alone test expects, so that finding 60
        // afterwards shows the engine changed it.
        host.Engine.TargetFrameRate = 30;
        host.Engine.Scenes.Load("Alone");
        host.RunFrames(1);
        return engine!;
    }

    /// <summary>
    /// Without a work item, taps still remove and count pieces, but the event passes a null item
    /// and a progress of 0, even where the engine's own Progress has risen to 1/56.
    /// </summary>
    [Theory]
    [InlineData(true, 56)]
    [InlineData(false, 0)]     // no statue: nothing counts as removable
    public void StandAlone_BuildsPresetBlock_RemovalsCountWithoutWorkItem(bool withStatue, int total)
    {
        using var host = new HeadlessHost(tempFolders: true);
        var engine = StandAlone(host, withStatue);
        var reported = new List<float>();
        engine.ProgressChanged += (item, p) => { Assert.Null(item); reported.Add(p); };
        Assert.Equal(60, host.Engine.TargetFrameRate);
        Assert.Null(engine.CurrentWorkItem);
        Assert.Equal(total, engine.TotalPiecesToCrush);

        // x = -0.7 lies in column 0 and y = 0.6 in layer 3, so the ray first meets Slot(0, 3, 0) =
        // 12.
        Assert.True(engine.Crush(SessionRig.AlongZ(-0.7f, 0.6f)));
        Assert.False(engine.Pieces![Slot(0, 3, 0)]!.Transform!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { 0f }, reported);
        Assert.Equal(Math.Max(total - 1, 0), engine.PiecesLeft);
        // A block without removable pieces keeps progress 0 however many are tapped away.
        Assert.Equal(withStatue ? 1f / total : 0f, engine.Progress, 5);
    }

    /// <summary>
    /// The overlay's button shows the count but does nothing when pressed, and it must not appear
    /// in the rig's workshop, which is not run alone.
    /// </summary>
    [Fact]
    public void DeveloperOverlay_ShowsPiecesLeftOnAnInertButton_OnlyWhenTheWorkshopRunsAlone()
    {
        using var host = new HeadlessHost(tempFolders: true);
        var engine = StandAlone(host, withStatue: true);
        // The middle of the expected button: x is half of 200, y is 200 + 150 / 2 = 275. The click
        // goes in before the frame whose GUI pass is to receive it.
        host.Engine.Gui.ClickAt(new Vector2(100, 275));
        host.RunFrames(1);
        var button = Assert.Single(host.Engine.Gui.LastPass, e => e.Kind == GuiElementKind.Button);
        Assert.Equal(("56 Left", new Rect(0, 200, 200, 150), 30, Color.White), (button.Text, button.Rect, button.Style.FontSize, button.Style.TextColor));
        Assert.True(button.Clicked);
        Assert.Equal(56, engine.PiecesLeft);
        engine.Crush(SessionRig.AlongZ(-0.7f, 0.6f));
        host.RunFrames(1);
        Assert.Contains(host.Engine.Gui.LastPass, e => e.Text == "55 Left");

        using var rig = GridRig();
        rig.Host.RunFrames(1);
        Assert.DoesNotContain(rig.Host.Engine.Gui.LastPass, e => e.Text.EndsWith(" Left", StringComparison.Ordinal));
    }

    /// <summary>
    /// A stored 0 alone keeps the catalog's lod of 1000; every other case here, an absent value
    /// included, falls back to 500.
    /// </summary>
    [Theory]
    [InlineData(null, "500")]   // not measured yet
    [InlineData(1, "500")]      // measured slow
    [InlineData(0, "1000")]     // measured fast: the drawn container keeps its lod
    [InlineData(2, "500")]      // any other stored value counts as not measured
    public void CreateWorkItem_LodFollowsTheFrameRateProbe(int? stored, string lod)
    {
        using var rig = GridRig();
        if (stored is { } v) { Preferences.SetInt(HUDFPS.IsLowFpsDevicePrefsKey, v); }
        // A fresh probe reads the preference when it starts.
        var probe = new SceneObject("Probe").AddComponent<HUDFPS>();
        // One frame lets the new probe start and read the preference; only then does it replace
        // the attic's probe, which CreateWorkItem goes by.
        rig.Host.RunFrames(1);
        rig.Engine._atticScene!._fps = probe;
        var catalog = new CatalogItem(new Dictionary<string, object?>
        {
            ["id"] = "owl", ["name"] = "Owl", ["model"] = "owl", ["screenshot_settings"] = "(0, 0, 0) (0, 0, 0, 1) 60",
            ["containers"] = new List<object?> { new Dictionary<string, object?> { ["name"] = "Grid", ["lod"] = "1000" } },
        });
        // With a single container in the catalog item the draw can only give "Grid". The material
        // is open, so the test checks just that it is one of the known names.
        var item = rig.Engine.CreateWorkItem(catalog)!;
        Assert.Equal(lod, item.Container.Lod);
        Assert.Equal("Grid", item.Container.Name);
        Assert.Contains(item.Material, StatueMaterials.Names.SelectMany(g => g));
        // With no catalog item, or one made from an identifier alone, there is nothing to build a
        // work item from, and null is returned instead of an exception.
        Assert.Null(rig.Engine.CreateWorkItem(null));
        Assert.Null(rig.Engine.CreateWorkItem(new CatalogItem("bare")));
    }
}
