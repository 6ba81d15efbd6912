/*
 * Writes a one-scene content folder to disk, loads it through ContentLibrary into a GameRun and
 * compares the live components with the JSON they came from. Validation runs before loading, so a
 * misspelt field shows as a validation message and not as a puzzling value later. Fields are
 * compared right after the load; spinning, swinging and blinking need frames to run first, so the
 * order of the asserts and the frame counts belong together.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using _Quillmoor._Scripts.Utilities;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Obstacles;

/// <summary>The props as a level scene file gives them: every field the levels set is settable and lands where it should.</summary>
public class PropSceneFileTests
{
    /// <summary>
    /// References use ids ("crate", or "crate/Rigidbody" for one component), while the test finds
    /// objects by their capitalised names. The balloon refers to the crate, which is declared after
    /// it, so loading must also resolve references that point forward.
    /// </summary>
    const string Scene = """
    { "objects": [
      { "id": "gm", "name": "GameManager", "components": [
        { "type": "gameManager", "fields": { "obstacleElements": ["balloon/ObstacleElement"], "otherFallingObjects": ["crate/Rigidbody"] } } ] },
      { "id": "balloon", "name": "Balloon", "position": [0, 2, 0], "components": [
        { "type": "SphereCollider" },
        { "type": "Rigidbody", "fields": { "useGravity": false } },
        { "type": "MeshRenderer", "fields": { "shape": "Sphere", "material": { "name": "red", "color": "#e04050" } } },
        { "type": "ObstacleElement", "fields": {
            "obstacleType": "BALLON", "anchorPoint": "knot", "directionPath": "LEFT", "connectedObject": "crate",
            "canFixUp": true, "upFixedPosition": [0, 6, 0], "movingAxis": "Z", "rollingAxis": "Y", "canDynamic": true,
            "canBlink": true, "attachedObstacle": "crate/ObstacleElement",
            "normalMaterial": { "name": "red", "color": "#e04050" },
            "outlineMat": { "name": "red-lit", "color": "#e04050", "outlineWidth": 0.05, "outlineColor": "#ffd633" } } } ],
        "children": [ { "id": "knot", "name": "Knot", "position": [0, -0.5, 0] } ] },
      { "id": "crate", "name": "Crate", "position": [2, 0.5, 0], "components": [
        { "type": "BoxCollider" }, { "type": "Rigidbody", "fields": { "isKinematic": true } }, { "type": "ObstacleElement" } ] },
      { "id": "wheel", "name": "Wheel", "components": [
        { "type": "Spinner", "fields": { "multiplier": 120, "direction": "Clockwise", "axis": "Z", "spinOnAwake": true } } ] },
      { "id": "swing", "name": "Swing", "components": [
        { "type": "Pendulum", "fields": { "limit": 40, "randomStart": true, "axis": "Z" } } ] },
      { "id": "weight", "name": "Weight", "components": [
        { "type": "BoxCollider" }, { "type": "Rigidbody" }, { "type": "CenterOfMass", "fields": { "COM": [0, -0.3, 0] } } ] }
    ] }
    """;

    [Fact]
    public void A_level_file_sets_every_prop_field_and_the_manager_finds_the_obstacles()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "prefabs"));
        // The list has one entry, which makes props.json scene 0 for the LoadScene call below.
        File.WriteAllText(Path.Combine(dir.Path, "scenes", "build.json"), """{ "scenes": ["props.json"] }""");
        File.WriteAllText(Path.Combine(dir.Path, "scenes", "props.json"), Scene);
        var library = new ContentLibrary(dir.Path, new ComponentTypes(typeof(ObstacleElement).Assembly));
        Assert.Empty(library.ValidateAll());

        using var run = new GameRun();
        // The source has to be in place before LoadScene, which looks the index up in it.
        run.Runtime.Scenes.Source = library;
        run.LoadScene(0);

        var rt = run.Runtime;
        var gm = rt.FindFirst<gameManager>()!;
        var balloon = rt.FindObject("Balloon")!.GetComponent<ObstacleElement>()!;
        var crate = rt.FindObject("Crate")!;
        // The file lists only the balloon under obstacleElements, yet the crate turns up here too:
        // the manager gathers this list itself, in scene order.
        Assert.Equal(new[] { balloon, crate.GetComponent<ObstacleElement>()! }, gm.allObstacleElements);
        Assert.Equal(new[] { balloon }, gm.obstacleElements);
        Assert.Equal(new[] { crate.GetComponent<Rigidbody>()! }, gm.otherFallingObjects);

        Assert.Equal(ObstacleType.BALLON, balloon.obstacleType);
        Assert.Equal("Knot", balloon.anchorPoint!.SceneObject.Name);
        Assert.Equal(DirectionPath.LEFT, balloon.directionPath);
        // Same, not Equal: the field must hold the very object in the scene.
        Assert.Same(crate, balloon.connectedObject);
        Assert.Equal(new Vector3(0, 6, 0), balloon.upFixedPosition);
        Assert.Equal((Axis.Z, Axis.Y), (balloon.movingAxis, balloon.rollingAxis));
        Assert.True(balloon.canDynamic && balloon.canBlink && balloon.canFixUp);
        Assert.Same(crate.GetComponent<ObstacleElement>(), balloon.attachedObstacle);
        Assert.Equal(0.05f, balloon.outlineMat!.outlineWidth);

        var wheel = rt.FindObject("Wheel")!.GetComponent<Spinner>()!;
        run.Frames(1);   // the scene came up at the end of the last frame; Start runs in this one
        Assert.True(wheel.IsSpinning);
        Assert.Equal(SpinningDirection.Clockwise, wheel.GetDirection());
        Assert.Equal(120f, wheel.Multiplier);
        var swing = rt.FindObject("Swing")!.GetComponent<Pendulum>()!;
        // The file's axis shows in the swing: it turns about z alone.
        var turn = swing.Transform.LocalRotation;
        // A turn about z alone leaves X and Y of the quaternion at exactly zero. Z is the sine of
        // half the angle, so 1e-3 asks for a turn of at least about 0.11 degrees and a swing stuck
        // at rest fails.
        Assert.True(MathF.Abs(turn.Z) > 1e-3f && turn.X == 0 && turn.Y == 0, $"the swing turned by {turn}");
        Assert.Equal(40f, swing.limit);
        Assert.Equal(new Vector3(0, -0.3f, 0), rt.FindObject("Weight")!.GetComponent<CenterOfMass>()!.COM);

        // A second after the scene came up the balloon blinks with the material of the file.
        run.Frames(59);
        // With the single frame run above, the 59 frames make 60. The renderer began with "red",
        // so "red-lit" can only come from outlineMat.
        Assert.Equal("red-lit", balloon.SceneObject.GetComponent<MeshRenderer>()!.material.name);
    }
}
