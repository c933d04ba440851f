/*
 * Numbers each captured frame with a running count that also names its PNG file; the canvas lookup
 * happens once, on first activation, and the capture step takes nothing from it.
 */
using Trekline.Engine;

/// <summary>While the key "c" is held, saves a screenshot every frame: ScreenShot1.png, ScreenShot2.png, ...</summary>
[NeedsEntity(CanvasName)]
public sealed class ScreenShot : Component
{
    public const string Key = "c";
    public const string CanvasName = "Canvas";

    [Serialized] internal int count;
    public int quality = 2;
    [Serialized] internal Entity? Canvas;
    [Serialized] internal ImageWidget[] canvasImages = Array.Empty<ImageWidget>();
    [Serialized] internal TextWidget[] canvasTexts = Array.Empty<TextWidget>();

    public int Count => count;

    protected override void OnFirstActive()
    {
        Canvas = World.Find(CanvasName);
        if (Canvas == null) return;
        canvasImages = Canvas.GetComponentsInChildren<ImageWidget>(true);
        canvasTexts = Canvas.GetComponentsInChildren<TextWidget>(true);
    }

    protected override void OnFrame()
    {
        if (!Input.GetKey(Key)) return;
        // Raised before the name is built, so a count of 0 gives ScreenShot1.png. The field is
        // serialized, so numbering goes on from a stored value.
        count++;
        Log.Info("ScreenShot" + count + "created");
        World.ScreenCapture.Capture("ScreenShot" + count + ".png", quality);
    }
}
