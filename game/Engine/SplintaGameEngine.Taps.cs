using System.Collections;
using System.Numerics;
using Platform.Canvas;
using Platform.Engine;

public sealed partial class SplintaGameEngine
{
    /// <summary>Tap outcomes of the session, for hosts that report them.</summary>
    public event Action<TapOutcome>? Tapped;

    /// <summary>The tap handler: ignored over the interface, before the camera control is known, or while the gesture moves the camera.</summary>
    public void MouseController_OnClickEvent(Vector2 position, float clickDistance)
    {
        if (EventSystem.Current is not null && EventSystem_UI.IsPointerOverUIObject(EventSystem.Current)) { Report(TapKind.Ignored, -1, 0); return; }
        if (camControls is null || _camera is null) { Report(TapKind.Ignored, -1, 0); return; }
        if (camControls.MoveAllowed) { Report(TapKind.Ignored, -1, 0); return; }

        var ray = _camera.ScreenPointToRay(new Vector3(position, 0f));
        if (Crush(ray))
        {
            isEmissionOn = false;
            _helpEmissionTimer = 0f;
            return;
        }

        if (_copyright is not null && _containerPosition is not null)
        {
            var renderer = _copyright.SceneObject.GetComponent<MeshRenderer>();
            if (renderer is not null)
            {
                var box = renderer.WorldBounds;
                if (box.IntersectRay(ray) && Vector3.Dot(ray.Direction, box.Center - _containerPosition.Position) < 0f)
                {
                    Log.Info("SplintaGameEngine.MouseController_OnClickEvent: copyright clicked. ");
                    _copyrightClicked.RaiseEach(listener => listener(_currentWorkItem), "SplintaGameEngine");
                }
            }
        }
    }

    /// <summary>Removes the nearest present piece the ray reaches, unless the statue surface lies more than 0.05 in front of it.</summary>
    public bool Crush(Ray ray)
    {
        if (_pieces is null) { Report(TapKind.Missed, -1, 0); return false; }
        int bestSlot = NearestPieceHit(ray, out var bestHit);
        float best = bestSlot >= 0 ? bestHit.Distance : float.MaxValue;

        bool statueFirst = false;
        if (_statue is not null && _camera is not null)
        {
            var renderer = _statue.SceneObject.GetComponent<MeshRenderer>();
            var collider = _statue.SceneObject.GetComponent<Collider>();
            if (renderer is not null && collider is not null)
            {
                var box = renderer.WorldBounds;
                float maxLength = _camera.WorldToViewportPoint(box.Center).Z + box.Extents.Length();
                if (collider.Raycast(ray, out var statueHit, maxLength) && statueHit.Distance < best - OffsetForIntersectingPieceCrush)
                {
                    statueFirst = true;
                    Audio?.PlayClickStatueSound();
                }
            }
        }

        if (bestSlot < 0 || statueFirst)
        {
            Report(statueFirst ? TapKind.Blocked : TapKind.Missed, -1, 0);
            return false;
        }

        var removed = _pieces[bestSlot]!;
        DisablePieces(new List<int>(1) { bestSlot });
        var unsupported = SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(_pieces, _commonFaceGraph, _basePieces) ?? new List<int>();
        var task = StartTask(FallingPieces(unsupported));
        if (task.IsRunning) _fallingTasks.Add(task);
        if (unsupported.Count > 0) Audio?.PlayCrackWithFallingPiecesSound();
        else Audio?.PlayCrackSound();
        DisablePieces(unsupported);

        var reflected = Vector3.Reflect(ray.Direction, bestHit.Normal);
        var look = LookRotation(reflected, bestHit.Normal);
        var pieceTransform = removed.Transform!;
        var local = pieceTransform.Parent is { } parent ? parent.InverseTransformPoint(bestHit.Point) : bestHit.Point;
        var rotation = Quaternion.Inverse(pieceTransform.Rotation) * look;
        float scale = _maxPieceSize > 0f ? removed.MeshBounds.Size.Length() / _maxPieceSize : 1f;
        SpawnEmitter(local, rotation, scale);
        // Raised once the tap's work is done: a listener may end the session, and its Clear then takes the burst too.
        var item = _currentWorkItem;
        var progress = item is not null ? item.Progress : 0f;
        _progressChanged.RaiseEach(listener => listener(item, progress), "SplintaGameEngine");
        Report(TapKind.Removed, bestSlot, unsupported.Count);
        return true;
    }

    /// <summary>The slot of the nearest present piece (not the statue) that the ray meets, with its hit; −1 for none.</summary>
    internal int NearestPieceHit(Ray ray, out RaycastHit bestHit)
    {
        bestHit = default;
        if (_pieces is null) return -1;
        float best = float.MaxValue;
        int bestSlot = -1;
        for (int i = 0; i < _pieces.Length; i++)
        {
            var piece = _pieces[i];
            if (piece is null || piece == _statuePiece || !piece.Transform!.SceneObject.ActiveSelf) continue;
            if (!_pieceBounds[i].IntersectRay(ray)) continue;
            // Strictly nearer only: on equal distances the lower slot keeps the hit.
            if (SplintaGameAlgorithms.CheckConvexIntersection(piece, ray, out var hit) && hit.Distance < best)
            {
                best = hit.Distance;
                bestSlot = i;
                bestHit = hit;
            }
        }
        return bestSlot;
    }

    void Report(TapKind kind, int slot, int fallen)
    {
        var outcome = new TapOutcome(kind, slot, fallen);
        Tapped.RaiseEach(listener => listener(outcome), "SplintaGameEngine");
    }

    /// <summary>Switches the listed present pieces off and updates the count, the work item's state bits and its progress.</summary>
    public void DisablePieces(List<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (_pieces is null) return;
        int count = 0;
        foreach (var i in list)
        {
            if ((uint)i >= (uint)_pieces.Length) continue;
            var obj = _pieces[i]?.Transform?.SceneObject;
            if (obj is null || !obj.ActiveSelf) continue;
            obj.SetActive(false);
            count++;
        }
        if (count == 0) return;
        // Without removable pieces (no statue) the count stays at 0, so such a block never reports progress.
        PiecesLeft = Math.Max(0, PiecesLeft - count);

        var item = _currentWorkItem;
        if (item is null) return;
        if (item.State is { } state)
        {
            foreach (var i in list)
                if ((uint)i < (uint)state.Length) state[i] = false;
        }
        else
        {
            var bits = new BitArray(_pieces.Length);
            for (int i = 0; i < _pieces.Length; i++)
                bits[i] = _pieces[i]?.Transform?.SceneObject.ActiveSelf ?? false;
            item.State = bits;
        }
        item.Progress = Progress;
    }

    /// <summary>Copies the pieces while they are still visible, lets them fall, then removes them one after another.</summary>
    IEnumerator FallingPieces(List<int> list)
    {
        if (list.Count == 0 || _pieces is null || _tmpObjectsNest is null) yield break;
        float started = Time.Now;
        var copies = new List<SceneObject>(list.Count);
        foreach (var i in list)
        {
            var piece = (uint)i < (uint)_pieces.Length ? _pieces[i] : null;
            if (piece?.Transform is null) continue;
            var copy = Instantiate(piece.Transform.SceneObject, _tmpObjectsNest);
            AddConvexMeshCollider(copy, true);
            copy.AddComponent<Rigidbody>().UseGravity = true;
            copies.Add(copy);
        }
        while (Time.Now - started < FallingPiecesTimeToLive) yield return null;
        float destroyAt = Time.Now;
        for (int k = 0; k < copies.Count; k++)
        {
            float due = destroyAt + FallingPiecesDestroyTime / copies.Count * k;
            while (Time.Now < due) yield return null;
            Destroy(copies[k]);
        }
    }

    /// <summary>The chip burst at a removed piece, in the scratch node's space; gone after <see cref="EmitterTimeToLive"/>.</summary>
    public void SpawnEmitter(Vector3 position, Quaternion rotation, float scale)
    {
        if (_emitter is null || _tmpObjectsNest is null) return;
        var burst = Instantiate(_emitter, _tmpObjectsNest);
        burst.Transform.LocalPosition = position;
        burst.Transform.LocalRotation = rotation;
        burst.Transform.LocalScale = new Vector3(scale, scale, scale);
        if (_currentWorkItem is not null)
        {
            // One chip material per session instead of a fresh copy per burst, which would pile up.
            _chipMaterial ??= CopyForSession(StatueMaterials.LoadMaterial(_currentWorkItem.Material));
            if (_chipMaterial is not null)
                foreach (var r in burst.GetComponentsInChildren<ParticleSystemRenderer>(true)) r.SharedMaterial = _chipMaterial;
        }
        StartTask(DestroyAfter(new WeakReference<SceneObject>(burst), EmitterTimeToLive));
    }

    Material? CopyForSession(Material? material)
    {
        if (material is null) return null;
        var copy = material.Copy();
        _sessionMaterials.Add(copy);
        return copy;
    }

    // Weakly: a burst that went earlier with its node is not kept for the rest of its time.
    static IEnumerator DestroyAfter(WeakReference<SceneObject> burst, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (burst.TryGetTarget(out var alive)) Destroy(alive);
    }

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up along forward: any perpendicular will do.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
