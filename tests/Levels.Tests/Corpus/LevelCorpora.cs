using static Heartstrings.Levels.Tests.Corpus.CorpusBuilder;

namespace Heartstrings.Levels.Tests.Corpus;

/// <summary>Per level, the attempts a player makes and how each must end. Routes are world (x, y) points on the plane
/// the rope lies in; see docs/levels.md for each level's idea and its windows.</summary>
public static class LevelCorpora
{
    public static IReadOnlyList<Attempt> For(int level) => level switch
    {
        1 => Level01(),
        2 => Level02(),
        3 => Level03(),
        4 or 13 => BucketOverTheFire(),
        5 => Level05(),
        6 => Level06(),
        7 => Level07(),
        8 => Level08(),
        9 => Level09(),
        10 => Level10(),
        11 => Level11(),
        12 => Level12(),
        _ => Array.Empty<Attempt>(),
    };

    /// <summary>Each net holds its rock only while it is tied back to its own crane; both ropes must be right.</summary>
    static IReadOnlyList<Attempt> Level08()
    {
        var left = ("Hook L", "Ring L", Route());
        var right = ("Hook R", "Ring R", Route());
        var loop = Route((-0.5f, 2.3f), (-0.4f, 1.85f), (-1.0f, 1.9f));
        return new CorpusBuilder()
            .RightRopes("straight", left, right)
            .Add(new Attempt("wrong pair", "crossed ropes", new[] { new Stroke("Hook L", Route(), "Ring R"), new Stroke("Hook R", Route(), "Ring L") }, Fail, 5))
            .Add(new Attempt("wrong pair", "hook to hook and ring to ring", new[] { new Stroke("Hook L", Route((0f, 2.4f)), "Hook R"), new Stroke("Ring L", Route(), "Ring R") }, Fail, 5))
            .Add(new Attempt("repeated rope", "the left net's rope twice", new[] { new Stroke("Hook L", Route(), "Ring L"), new Stroke("Ring L", Route(), "Hook L") }, Fail, 5))
            .Add(new Attempt("repeated rope", "the right net's rope twice", new[] { new Stroke("Hook R", Route(), "Ring R"), new Stroke("Hook R", Route(), "Ring R") }, Fail, 5))
            .Add(new Attempt("missing rope", "only the left net tied", new[] { new Stroke("Hook L", Route(), "Ring L") }, Fail, 5))
            .Add(new Attempt("too long", "the left net's rope with a loop", new[] { new Stroke("Hook L", loop, "Ring L"), new Stroke("Hook R", Route(), "Ring R") }, Fail, 5))
            .Add(new Attempt("extra rope", "both nets, then a third rope", new[] { new Stroke("Hook L", Route(), "Ring L"), new Stroke("Hook R", Route(), "Ring R"), new Stroke("Ring L", Route(), "Ring R") }, Fail, 5))
            .NoRope()
            .Attempts;
    }

    /// <summary>The crate hangs from the bough over the path; tied to the lantern it swings into the girl.</summary>
    static IReadOnlyList<Attempt> Level05() => new CorpusBuilder()
        .RightPair("Crate", "Branch", Route(), "straight")
        .Fidgets(new Stroke("Crate", Route(), "Branch"), new Stroke("Crate", Route(), "Lantern"))
        .RightPair("Crate", "Branch", Route((0.35f, 2.55f), (0.3f, 2.95f)), "round the right of the crate", bulges: false)
        .WrongPair("Crate", "Lantern")
        .WrongPair("Branch", "Lantern")
        .NoRope()
        .Attempts;

    /// <summary>Levels 4 and 13: the bucket swings from the hook over the fire and puts it out, hanging high enough
    /// on a rope up to 30 % loose for the walker to pass under; a rope twice as long leaves it in the way.</summary>
    static IReadOnlyList<Attempt> BucketOverTheFire() => new CorpusBuilder()
        .RightPair("Bucket", "Hook", Route(), "straight")
        .Fidgets(new Stroke("Bucket", Route(), "Hook"), new Stroke("Bucket", Route(), "Peg"))
        .RightPair("Bucket", "Hook", Route((-0.35f, 2.1f), (0.0f, 2.15f)), "sagging under the beam", bulges: false)
        .WrongPair("Bucket", "Peg")
        .WrongPair("Peg", "Hook")
        .Add("too long", "Bucket to Hook with a rope twice as long", Fail, new Stroke("Bucket", Route((-0.35f, 1.8f), (0.05f, 1.9f)), "Hook"))
        .NoRope()
        .Attempts;

    /// <summary>The weight, tied to the hook over the pane, swings through the glass; its shards never block the walk.</summary>
    static IReadOnlyList<Attempt> Level06() => new CorpusBuilder()
        .RightPair("Weight", "Hook", Route(), "straight")
        .Fidgets(new Stroke("Weight", Route(), "Hook"), new Stroke("Weight", Route(), "Peg"))
        .RightPair("Weight", "Hook", Route((0.95f, 3.0f)), "up past the peg first", bulges: false)
        .WrongPair("Weight", "Peg")
        .WrongPair("Peg", "Hook")
        .Add("too long", "Weight to Hook in a long loop down past the boys' heads", Fail, new Stroke("Weight", Route((1.2f, 1.2f), (0.2f, 0.9f), (-0.4f, 2.4f)), "Hook"))
        .NoRope()
        .Attempts;

    /// <summary>The balloon hauls the platform up until it locks level with the cliffs.</summary>
    static IReadOnlyList<Attempt> Level09() => new CorpusBuilder()
        .RightPair("Balloon", "Platform", Route(), "straight")
        .Fidgets(new Stroke("Balloon", Route(), "Platform"), new Stroke("Balloon", Route(), "Sandbag"))
        .RightPair("Balloon", "Platform", Route((0.6f, 1.2f), (0.45f, 0.2f)), "down the right of the pit", bulges: false)
        .WrongPair("Balloon", "Sandbag")
        .WrongPair("Sandbag", "Platform")
        .NoRope()
        .Attempts;

    /// <summary>The gantry that drops at the checkpoint is caught by a rope of the judged length from the hook; a rope to
    /// the weight lets it fall on the path.</summary>
    static IReadOnlyList<Attempt> Level10() => new CorpusBuilder()
        .RightPair("Hook", "Gantry", Route(), "straight")
        .Fidgets(new Stroke("Hook", Route(), "Gantry"), new Stroke("Weight", Route(), "Gantry"))
        .RightPair("Hook", "Gantry", Route((0.3f, 2.5f)), "round the right of the hook", bulges: false)
        .WrongPair("Weight", "Gantry")
        .WrongPair("Hook", "Weight")
        .Add("too long", "Hook to Gantry in a loop", Fail, new Stroke("Hook", Route((0.5f, 2.7f), (0.55f, 2.35f), (-0.5f, 2.4f), (-0.45f, 2.6f)), "Gantry"))
        .NoRope()
        .Attempts;

    /// <summary>A rope of the judged length from the hook to the cart's ring keeps the cart where it stands; any other
    /// lets it drop into the pit at Play.</summary>
    static IReadOnlyList<Attempt> Level11() => new CorpusBuilder()
        .RightPair("Hook", "Ring", Route(), "straight")
        .Fidgets(new Stroke("Hook", Route(), "Ring"), new Stroke("Ring", Route(), "Barrel"))
        .RightPair("Hook", "Ring", Route((0.45f, 0.55f)), "round in front of the cart's right end", bulges: false)
        .WrongPair("Hook", "Barrel")
        .WrongPair("Ring", "Barrel")
        .Add("too long", "Hook to Ring in a loop", Fail, new Stroke("Hook", Route((0.6f, 0.9f), (0.6f, 0.3f), (-0.5f, 0.3f), (-0.5f, 0.9f)), "Ring"))
        .Add("too long", "Ring to Hook by way of the barrel's ledge", Fail, new Stroke("Ring", Route((0.6f, 0.6f), (0.8f, 1.6f), (0.3f, 1.5f)), "Hook"))
        .NoRope()
        .Attempts;

    /// <summary>The balloon lifts the sunk raft until it locks level with the banks; the mooring post holds it down.</summary>
    static IReadOnlyList<Attempt> Level12() => new CorpusBuilder()
        .RightPair("Balloon", "Raft", Route(), "straight")
        .Fidgets(new Stroke("Balloon", Route(), "Raft"), new Stroke("Post", Route(), "Raft"))
        .RightPair("Balloon", "Raft", Route((0.55f, 1.2f), (0.4f, 0.1f)), "down the far side of the stream", bulges: false)
        .WrongPair("Post", "Raft")
        .WrongPair("Balloon", "Post")
        .NoRope()
        .Attempts;

    /// <summary>The cradle holds the dropped deck only while it hangs from the hook by a rope of the judged length.</summary>
    static IReadOnlyList<Attempt> Level07()
    {
        var b = new CorpusBuilder()
            .RightPair("Hook", "Cradle", Route(), "straight")
            .RightPair("Hook", "Cradle", Route((0.25f, 2.4f)), "round the right of the cable")
            .Fidgets(new Stroke("Hook", Route(), "Cradle"), new Stroke("Cradle", Route(), "Lift"))
            .WrongPair("Cradle", "Lift")
            .Add("wrong pair", "Hook round the cradle to Lift", Fail, new Stroke("Hook", Route((-0.45f, 2.4f), (-0.45f, 1.3f)), "Lift"))
            .Add("wrong pair", "Lift round the cradle to Hook", Fail, new Stroke("Lift", Route((-0.45f, 1.3f), (-0.45f, 2.4f)), "Hook"))
            .Add("too long", "Hook to Cradle in a wide loop", Fail, new Stroke("Hook", Route((0.6f, 2.5f), (0.6f, 1.6f), (-0.6f, 1.6f), (-0.6f, 2.5f)), "Cradle"))
            .Add("too long", "Cradle to Hook with a zig-zag", Fail, new Stroke("Cradle", Route((0.5f, 2.3f), (-0.5f, 2.4f), (0.5f, 2.5f), (-0.5f, 2.6f)), "Hook"))
            .NoRope();
        return b.Attempts;
    }

    /// <summary>A rope from the post holds the plank when it is up to three times as long as the straight one; its slack
    /// lies behind the walk, at the post's depth.</summary>
    static IReadOnlyList<Attempt> Level01() => new CorpusBuilder()
        .RightPair("Post", "Plank", Route(), "straight")
        .Fidgets(new Stroke("Post", Route(), "Plank"), new Stroke("Plank", Route((0.5f, 1.2f)), "Post"))
        .RightPair("Post", "Plank", Route((-0.95f, 0.4f), (-0.9f, 1.05f), (-0.35f, 1.1f)), "round the far side of the post", bulges: false)
        .RightPair("Post", "Plank", Route((0.0f, 1.5f), (0.9f, 0.9f)), "in a high arch over the gap", bulges: false)
        .Add("too long", "Post to Plank in a wide loop over the girl", Fail, new Stroke("Post", Route((-0.9f, 1.8f), (1.9f, 1.9f), (1.8f, 0.6f), (1.1f, 0.4f)), "Plank"))
        .Add("too long", "Plank to Post by way of the sky", Fail, new Stroke("Plank", Route((1.2f, 0.5f), (1.5f, 2.1f), (-1.2f, 2.2f), (-1.1f, 1.0f)), "Post"))
        .NoRope()
        .Attempts;

    /// <summary>The balloon carries the crate away, however the rope between them runs.</summary>
    static IReadOnlyList<Attempt> Level02() => new CorpusBuilder()
        .RightPair("Balloon", "Crate", Route(), "straight")
        .Fidgets(new Stroke("Balloon", Route(), "Crate"), new Stroke("Crate", Route((-0.2f, 2.2f)), "Balloon"))
        .RightPair("Balloon", "Crate", Route((-0.9f, 1.3f), (-0.2f, 1.0f)), "down under the crate's arm first", bulges: false)
        .NoRope()
        .Attempts;

    /// <summary>The rope must run over the wheel: the falling weight then hauls the catch up to the far ground.</summary>
    static IReadOnlyList<Attempt> Level03()
    {
        const float top = 2.2f, left = 0.15f, right = 0.75f; // just over the wheel (centre 0.45, 1.85, radius 0.3)
        return new CorpusBuilder()
            .RightPair("Catch", "Weight", Route((left, top), (right, top)), "over the wheel", bulgeIn: false)
            .RightPair("Catch", "Weight", Route((0.0f, 1.5f), (left, top + 0.05f), (0.45f, top + 0.2f), (right, top + 0.05f), (0.85f, 1.5f)), "in an arc over the wheel", bulges: false)
            .RightPair("Catch", "Weight", Route((-0.05f, 2.0f), (0.45f, 2.85f), (0.95f, 2.0f)), "in a high loop over the wheel", bulges: false)
            .RightPair("Catch", "Weight", Route((-0.35f, 0.9f), (0.0f, top), (right, top + 0.1f), (1.0f, 0.2f)), "leaning out round the wheel", bulges: false)
            .WrongPair("Catch", "Weight")
            .Add("far route", "under the wheel", Fail, new Stroke("Catch", Route((0.25f, 1.4f), (0.65f, 1.4f)), "Weight"))
            .Add("far route", "zig-zag in the open air", Fail, new Stroke("Catch", Route((0.3f, 0.5f), (0.9f, 1.0f), (0.3f, 1.3f), (0.9f, 1.45f), (0.75f, 0.3f)), "Weight"))
            .Add("far route", "up the far side of the post", Fail, new Stroke("Catch", Route((1.4f, 0.4f), (1.4f, 2.5f), (1.25f, 2.5f)), "Weight"))
            .Add("far route", "round under the weight", Fail, new Stroke("Catch", Route((0.3f, -1.35f), (1.2f, -1.25f), (1.2f, -0.3f)), "Weight"))
            .Add("far route", "over the cabin roof, then under the wheel", Fail, new Stroke("Catch", Route((-0.9f, 0.4f), (-0.9f, 2.95f), (-0.2f, 2.95f), (0.0f, 1.4f)), "Weight"))
            .Fidgets(new Stroke("Catch", Route((left, top), (right, top)), "Weight"), new Stroke("Catch", Route(), "Weight"))
            .NoRope()
            .Attempts;
    }
}
