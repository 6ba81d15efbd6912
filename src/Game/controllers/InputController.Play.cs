using System.Collections;
using System.Globalization;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

// Play: the ropes judged against the level's limits, the tied objects released, the checkpoint cleared.
public partial class InputController
{
    /// <summary>The Play button: judges the ropes, prepares the scene and releases physics. Pressed while a drag is
    /// under way (Space with the finger down) or a rope is still being built, it takes effect once the drag has ended
    /// and the rope it made, if any, is built. Once per level.</summary>
    public void OnPlayButtonPressed()
    {
        if (playPressed) return;
        playPressed = true;
        // The drag under way still ties its rope; drawing closes when it ends.
        if (!lineStarted) canDraw = false;
        if (lineStarted || IsBuildingRope)
        {
            releaseWaiting = true;
            UIController.instance?.HideTutorial();
            UIController.instance?.gameplayView?.HidePlayButton();
            return;
        }
        Release();
    }

    void ReleaseIfWaiting()
    {
        if (!releaseWaiting || lineStarted || IsBuildingRope) return;
        releaseWaiting = false;
        canDraw = false;
        Release();
    }

    void Release()
    {
        var manager = gameManager.instance;
        manager?.BeginAttempt();
        manager?.HideAllBlink();
        CheckLevelSpecific();
        HideCollider();
        if (manager != null)
            foreach (var body in manager.otherFallingObjects)
                if (body != null && body.IsAlive) body.isKinematic = false;
        if (manager != null && manager.IsPlayerMoveFirst) manager.CheckPointClearGame();
        else StartRoutine(AddSolverCo(atPlay: true));
        UIController.instance?.HideTutorial();
        UIController.instance?.gameplayView?.HidePlayButton();
        cameraManager.instance?.StartFollowPlayer();
    }

    /// <summary>Lets physics go again (a checkpoint trigger the boy walks into).</summary>
    public void AllowPhysics() => StartRoutine(AddSolverCo(atPlay: false));

    IEnumerator AddSolverCo(bool atPlay)
    {
        AllowGravity(atPlay);
        var manager = gameManager.instance;
        if (manager == null || manager.IsPlayerMoveFirst || !manager.IsDelayAllowToClearGame)
        {
            yield return null;
            yield break;
        }
        yield return Wait.Seconds(ropeList.Count == 0 ? delayForNotRope : delay);
        manager.CheckPointClearGame();
        yield return null;
    }

    /// <summary>Judged from the ropes actually built: the last one's own two objects stay when its length is correct
    /// and are released otherwise; with no rope built, the level's listed obstacles are released. At Play, a rope the
    /// level judged wrong also lets go of the ends that would only trail after a falling body.</summary>
    void AllowGravity(bool atPlay)
    {
        RopeRecord? last = null;
        foreach (var r in records)
            if (r.Built && r.Rope.IsAlive) last = r;
        // Measured now, before the ends turn dynamic: the simulation's length, not the one stored at the judgement.
        bool correct = last != null && IsCorrect(last.Rope, last.Rope.CalculateLength());
        foreach (var rope in ropeList)
            if (rope != null && rope.IsAlive) rope.GetComponent<RopeElement>()?.CheckParticleDynamic();
        if (last == null)
        {
            OnFailToCreateRope();
            return;
        }
        if (correct) return;
        last.Start?.AllowPhysics();
        last.End?.AllowPhysics();
        // Judged wrong, the rope comes loose where the player can see it; kept tied it would hold nothing and only
        // stretch after the falling object. A later release (a checkpoint) re-measures a rope that sagged meanwhile, so
        // only the verdict at Play lets go.
        if (atPlay && canCheckLength)
            foreach (var at in last.Element.LetGoOfLooseEnds()) Puff(at);
    }

    /// <summary>A small burst of rope fibres where a rope lets go.</summary>
    void Puff(Vector3 at)
    {
        var o = new SceneObject(Runtime, "RopeLetGo");
        o.Transform.Position = at;
        var fx = o.AddComponent<ParticleEffect>();
        fx.shape = ParticleShape.Soft;
        fx.burst = 14;
        fx.maxParticles = 14;
        fx.lifetime = 0.6f;
        fx.spread = 180f;
        fx.speed = 1.6f;
        fx.drag = 4f;
        fx.gravity = new Vector3(0, -1f, 0);
        fx.startSize = 0.16f;
        fx.endSize = 0.32f;
        fx.startColor = new Color(0.93f, 0.88f, 0.78f, 0.9f);
        fx.endColor = new Color(0.93f, 0.88f, 0.78f, 0f);
    }

    static void OnFailToCreateRope()
    {
        var manager = gameManager.instance;
        if (manager == null) return;
        foreach (var o in manager.obstacleElements)
            if (o != null && o.IsAlive) o.AllowPhysics();
    }

    void CheckLevelSpecific()
    {
        if (levelElement == null || !levelElement.IsAlive) return;
        Log.Write("build index" + Runtime.Scenes.ActiveBuildIndex.ToString(CultureInfo.InvariantCulture));
        if (!canCheckLength) return;
        bool match = ropeList.Count == ropeDatas.Count && (NamesEnds() ? EveryEntryHasItsRope() : EveryRopeFitsInTurn());
        if (EveryEntryNamesEnds()) LetGoOfUnnamedPairs();
        if (match) return;
        levelElement.HideStopTriggers();
    }

    bool EveryEntryNamesEnds()
    {
        foreach (var d in ropeDatas)
            if (d.ends.Count != 2) return false;
        return ropeDatas.Count > 0;
    }

    /// <summary>Where the level names the two objects of every rope it expects, a rope between any other pair holds
    /// nothing: it comes off as physics starts, so a chain through the wrong objects cannot stand in for the ropes.</summary>
    void LetGoOfUnnamedPairs()
    {
        foreach (var r in records.ToArray())
        {
            bool named = false;
            foreach (var d in ropeDatas) named |= Joins(r, d.ends);
            if (named) continue;
            Forget(r);
            r.Element.RemoveMarkers();
            if (r.Rope.IsAlive)
            {
                r.Rope.SceneObject.SetActive(false);
                r.Rope.SceneObject.Destroy();
            }
        }
    }

    bool NamesEnds()
    {
        foreach (var d in ropeDatas)
            if (d.ends.Count > 0) return true;
        return false;
    }

    static bool Fits(RopeData limits, float length) => length >= limits.minRopeLength && length <= limits.maxRopeLength;

    /// <summary>Rope i against entry i, in the order the ropes were made.</summary>
    bool EveryRopeFitsInTurn()
    {
        for (int i = 0; i < ropeList.Count; i++)
        {
            float length = ropeList[i].GetComponent<RopeElement>()?.ropeLength ?? float.NaN;
            Log.Write(i.ToString(CultureInfo.InvariantCulture) + length.ToString(CultureInfo.InvariantCulture));
            if (!Fits(ropeDatas[i], length)) return false;
        }
        return true;
    }

    /// <summary>Each entry that names its two objects takes a rope of its own that joins exactly them, either way, at a
    /// length in its window; an entry without names takes any rope left. Drawing order does not matter.</summary>
    bool EveryEntryHasItsRope()
    {
        var used = new bool[records.Count];
        for (int i = 0; i < ropeDatas.Count; i++)
        {
            var entry = ropeDatas[i];
            int found = -1;
            for (int k = 0; k < records.Count && found < 0; k++)
            {
                if (used[k] || !records[k].Built) continue;
                if (entry.ends.Count > 0 && !Joins(records[k], entry.ends)) continue;
                if (Fits(entry, records[k].Element.ropeLength)) found = k;
            }
            Log.Write(i.ToString(CultureInfo.InvariantCulture) + (found < 0 ? "none" : records[found].Element.ropeLength.ToString(CultureInfo.InvariantCulture)));
            if (found < 0) return false;
            used[found] = true;
        }
        return true;
    }

    static bool Joins(RopeRecord r, List<ObstacleElement> ends)
    {
        if (ends.Count != 2) return false;
        var (a, b) = (r.Start, r.End);
        return (a == ends[0] && b == ends[1]) || (a == ends[1] && b == ends[0]);
    }

    static void HideCollider()
    {
        var manager = gameManager.instance;
        if (manager == null) return;
        foreach (var o in manager.allObstacleElements)
        {
            if (o == null || !o.IsAlive || !o.SceneObject.CompareTag("NotDetect")) continue;
            var c = o.GetComponent<Collider>();
            if (c != null) c.Enabled = false;
        }
    }
}
