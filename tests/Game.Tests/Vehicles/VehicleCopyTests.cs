/*
 * Checks that objects made with SceneObject.Instantiate refer to their own parts instead of the
 * template's, and that a car's colour is drawn by weight. The copying tests build a template in
 * code, make two copies and compare copies and template, all inside InEmptyScene, which supplies a
 * running scene and shuts it down afterwards. The colour draw needs no scene, just a seeded Rng.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>A car copied from a template is wired to itself, and its paint is its own.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleCopyTests
{
    /// <summary>
    /// The references under test sit in records inside the components, the camera settings and the
    /// paint assignments, so copying has to redirect these nested references as well as the
    /// components' direct fields.
    /// </summary>
    [Fact]
    public void Copies_point_their_settings_records_into_themselves_and_paint_alone()
    {
        InEmptyScene(() =>
        {
            var template = SceneObject.CreateTemplate("Car");
            var body = new SceneObject("Body", template);
            var renderer = body.AddComponent(new MeshRenderer(MeshBuilder.Box(Vector3.One), new Material("Paint", Color.White)));
            // Placed two levels below the root, so the redirection has to reach deeper than direct
            // children.
            var view = new SceneObject("View", new SceneObject("Cameras", template));
            var parts = template.AddComponent<CarComponents>();
            parts.cameraViewSetting.cameraViews.Add(view);
            var paint = template.AddComponent<CarColoring>();
            paint.meshMaterialAssignments.Add(new CarColoring.MeshMaterialAssignment { meshRenderer = renderer });
            // With a single colour on offer the draw can only give red, which makes the copies'
            // starting paint predictable.
            paint.colorProbabilities.Add(new CarColoring.ColorProbability { color = Color.Red });

            var a = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var b = SceneObject.Instantiate(template, Vector3.UnitX * 5, Quaternion.Identity);

            var aView = a.GetComponent<CarComponents>()!.cameraViewSetting.cameraViews.Single();
            Assert.True(aView.IsChildOf(a), "the copy's camera view is its own");
            // The template must keep its own view. A list shared with the copies would show up
            // here or in the check above.
            Assert.Same(view, parts.cameraViewSetting.cameraViews.Single());

            var aPaint = a.GetComponent<CarColoring>()!;
            var bPaint = b.GetComponent<CarColoring>()!;
            Assert.Equal(Color.Red, aPaint.SelectedColor);
            // Repaints the second copy after both exist. If they shared a material, the first
            // would turn blue too.
            bPaint.SetColor(Color.Blue);
            var aRenderer = a.Find("Body")!.GetComponent<MeshRenderer>()!;
            var bRenderer = b.Find("Body")!.GetComponent<MeshRenderer>()!;
            Assert.Equal(Color.Red, aRenderer.Material!.Color);
            Assert.Equal(Color.Blue, bRenderer.Material!.Color);
            // White here means that neither copy painted the template's material.
            Assert.Equal(Color.White, renderer.Material!.Color);
        });
    }

    [Fact]
    public void Bodies_copied_from_one_template_board_on_their_own()
    {
        InEmptyScene(() =>
        {
            var template = SceneObject.CreateTemplate("Body");
            template.AddComponent<CapsuleCollider>();
            template.AddComponent<Rigidbody>();
            template.AddComponent<DriveVehicle>();

            var a = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<DriveVehicle>()!;
            var b = SceneObject.Instantiate(template, Vector3.UnitX * 3, Quaternion.Identity).GetComponent<DriveVehicle>()!;

            Assert.Same(a.GetComponent<Rigidbody>(), a.characterComponents.rigidbody);
            Assert.Same(b.GetComponent<Rigidbody>(), b.characterComponents.rigidbody);
            // The template has a Rigidbody too, yet its record stays empty: the lookup happens on
            // the live copies, so no copy can inherit a reference to the template's body.
            Assert.Null(template.GetComponent<DriveVehicle>()!.characterComponents.rigidbody);
            Assert.NotSame(a.CharacterAnimation, b.CharacterAnimation);
        });
    }

    [Fact]
    public void Paint_is_drawn_by_weight()
    {
        // A fixed seed gives the same draws on every run, so the count below cannot fail by
        // chance.
        Rng.Reset(3);
        var paint = new CarColoring();
        paint.colorProbabilities.Add(new CarColoring.ColorProbability { color = Color.Red, probability = 1 });
        paint.colorProbabilities.Add(new CarColoring.ColorProbability { color = Color.Green, probability = 1 });
        paint.colorProbabilities.Add(new CarColoring.ColorProbability { color = Color.Blue, probability = 2 });
        // Blue has weight 2 of 4, so about 2000 of 4000 draws are expected. Ignoring the weights
        // would give about 1333, well outside the accepted range.
        int blue = Enumerable.Range(0, 4000).Count(_ => paint.ChooseColorByProbability() == Color.Blue);
        Assert.InRange(blue, 1800, 2200);
    }

    /// <summary>Runs a check in a fresh runtime with one empty scene, so copies are live.</summary>
    private static void InEmptyScene(Action check)
    {
        var runtime = new HeadlessHost().StartRuntime();
        // A failed assertion throws out of check, so the shutdown sits in finally to keep this
        // runtime from lingering into the next test.
        try
        {
            runtime.LoadSceneNow(new EmptyScene());
            check();
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private sealed class EmptyScene : ISceneBuilder
    {
        public string Name => "Empty";

        public void Build(Scene scene)
        {
        }
    }
}
