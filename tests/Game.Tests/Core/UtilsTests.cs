/*
 * Exercises the static Utils helpers on a headless host with a small UI tree. The constructor
 * loads an empty scene and builds a canvas with a 1000 × 400 parent; test images are hung
 * stretched under that parent, and the expected sizes follow from its two sides. Where a helper
 * finishes its work at the end of the frame, the test checks the state right after the call, steps
 * the host by one frame and checks again.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.Core;

[Collection("GameHost")]
public sealed class UtilsTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();
    private readonly RectTransform parent;

    public UtilsTests()
    {
        host.Scenes.LoadEmpty();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        parent = (RectTransform)GameObject.CreateUI("parent", canvas.Transform).Transform;
        parent.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 400), Vector2.Zero);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes an image stretched over its parent and turned about the Z axis. Without `under` it
    /// goes below the shared 1000 × 400 parent.
    /// </summary>
    private RawImage Image(Texture? texture, float rotationZ = 0, Transform? under = null)
    {
        var go = GameObject.CreateUI("image", under ?? parent);
        var image = go.AddComponent<RawImage>();
        image.Texture = texture;
        image.RectTransform.Stretch();
        go.Transform.LocalEulerAngles = new Vector3(0, 0, rotationZ);
        return image;
    }

    /// <summary>
    /// The texture's aspect is 2 and the height leads: 400 gives 800 × 400. A padding of 0.2 leaves
    /// 400 × 0.8 = 320, so 640 × 320. At 90° and 270° the parent's width of 1000 serves as the
    /// height, so the image becomes 2000 × 1000; 180° counts as upright.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 800f, 400f)]
    [InlineData(0f, 90f, 2000f, 1000f)]
    [InlineData(0f, 270f, 2000f, 1000f)]
    [InlineData(0f, 180f, 800f, 400f)]
    [InlineData(0.2f, 0f, 640f, 320f)]
    public void SizeToParent_fits_the_texture_aspect_into_the_parent_height(float padding, float rotation, float w, float h)
    {
        var image = Image(new Texture2D(200, 100), rotation);
        Utils.SizeToParent(image, padding);
        Assert.Equal(w, image.RectTransform.Size.X, 2);
        Assert.Equal(h, image.RectTransform.Size.Y, 2);
    }

    [Fact]
    public void SizeToParent_logs_the_parent_rect_and_the_size_and_returns_the_size_delta()
    {
        var image = Image(new Texture2D(200, 100));
        var sizeDelta = Utils.SizeToParent(image, 0);
        // Stretched anchors: the size delta is the size beyond the parent's 1000 × 400.
        Assert.Equal(new Vector2(-200, 0), sizeDelta);
        // Other log lines are filtered out by prefix. The order of the three left counts, and so
        // do the two leading blanks of the width line.
        Assert.Equal(
            ["rect (x:0.00, y:0.00, width:1000.00, height:400.00)", "h 400", "  w 800"],
            host.LogMessages().Where(m => m.StartsWith("rect ") || m.StartsWith("h ") || m.StartsWith("  w ")));
    }

    [Fact]
    public void SizeToParent_without_texture_gives_no_size_and_without_a_UI_parent_changes_nothing()
    {
        // The image starts out stretched over the parent, so the zero size is the work of the
        // call.
        var empty = Image(null);
        Utils.SizeToParent(empty, 0);
        Assert.Equal(Vector2.Zero, empty.RectTransform.Size);

        // A plain object has no UI rectangle to fit into, so the size delta must come back as it
        // was.
        var loose = new GameObject("loose").Transform;
        var orphan = Image(new Texture2D(200, 100), under: loose);
        var before = orphan.RectTransform.SizeDelta;
        Assert.Equal(before, Utils.SizeToParent(orphan, 0));
    }

    [Fact]
    public void ToTexture2D_returns_a_new_texture_of_the_source_size()
    {
        var target = new RenderTexture(256, 128);
        var read = Utils.ToTexture2D(target);
        Assert.Equal((256, 128), (read.Width, read.Height));

        var source = new Texture2D(3, 2);
        // The marked pixel is the far corner of the 3 × 2 texture, so a copy that stops a row or
        // column short would miss it.
        source.SetPixel(2, 1, Color.Red);
        var copy = Utils.ToTexture2D(source);
        Assert.NotSame(source, copy);
        Assert.Equal((3, 2), (copy.Width, copy.Height));
        Assert.Equal(Color.Red, copy.GetPixel(2, 1));
        // Painting the source afterwards shows that the copy holds pixels of its own.
        source.SetPixel(2, 1, Color.Black);
        Assert.Equal(Color.Red, copy.GetPixel(2, 1));
    }

    [Fact]
    public void DestroyAllChilds_removes_the_children_present_at_the_call_at_the_end_of_the_frame()
    {
        var holder = new GameObject("holder").Transform;
        for (var i = 0; i < 3; i++) new GameObject("child" + i).Transform.SetParent(holder);
        Utils.DestroyAllChilds(holder);
        // Destruction waits for the end of the frame, so code later in the same frame still counts
        // and sees the three children.
        Assert.Equal(3, holder.ChildCount);
        host.Step();
        Assert.Equal(0, holder.ChildCount);
        Assert.True(holder.GameObject.IsAlive);
    }

    [Fact]
    public void UpdateTextAsync_sets_the_text_now_and_again_with_a_blank_at_the_end_of_the_frame()
    {
        var label = GameObject.CreateUI("label", parent).AddComponent<Label>();
        Utils.UpdateTextAsync(label, label, "150");
        Assert.Equal("150", label.Text);
        host.Step();
        // Whoever reads the text after that frame has to allow for the trailing blank, for
        // instance by trimming before a comparison.
        Assert.Equal("150 ", label.Text);
    }

    [Fact]
    public void Canvas_group_and_layer_helpers()
    {
        var group = parent.GameObject.AddComponent<CanvasGroup>();
        Utils.SetInvisible(group);
        Utils.SetClickable(group, false);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        // Interactable and BlocksRaycasts are switched together, in both directions.
        Utils.SetClickable(group, true);
        Assert.Equal((true, true), (group.Interactable, group.BlocksRaycasts));

        // Two levels below the parent, so setting the layer on direct children alone would not
        // pass.
        var grandchild = GameObject.CreateUI("grandchild", GameObject.CreateUI("child", parent).Transform);
        Utils.SetLayer(parent, 5);
        Assert.Equal(5, grandchild.Layer);
        Assert.Equal(5, parent.GameObject.Layer);
    }

    [Fact]
    public void Random_picks_every_item_and_refuses_an_empty_list()
    {
        string[] items = ["a", "b", "c"];
        // With equal chances, 200 draws miss one of the three items with a probability of about 3
        // × (2/3)^200, far below 1e-30.
        var seen = Enumerable.Range(0, 200).Select(_ => Utils.Random(items)).ToHashSet();
        Assert.Equal(3, seen.Count);
        // Assert.Throws wants this exact exception type; a derived one such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => Utils.Random(Array.Empty<string>()));
    }
}
