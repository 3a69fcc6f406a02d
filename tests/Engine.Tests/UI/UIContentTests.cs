/*
 * Builds a pause popup from YAML in a content folder and checks it through the UI fixture, from
 * loading to closing. The asserts follow the popup's life: screen rects and clamped values
 * straight after instantiation, then draw items, then the key that hides it. Expected numbers come
 * from the values in the YAML and a screen twice the canvas's reference size.
 */
using Engine.Input;
using Engine.Mathematics;
using Engine.Tests.Content;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UIContentTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void PopupWrittenInContentLaysOutAndAnswersItsBoundKey()
    {
        // The panel's sprite names this path, so the picture is in the folder before the popup is
        // instantiated.
        content.WritePicture("Pictures/panel.png");
        // Ids tie the popup together: the button's click targets the canvas and the slider's fill
        // rect is its child. The fill amount of 4 and the slider value of 7.6 are values the
        // components have to correct.
        content.Write("Popups/Pause.yaml", """
            objects:
              - id: canvas
                name: Pause canvas
                components:
                  - Canvas: { ReferenceWidth: 800, ReferenceHeight: 600, SortOrder: 3 }
                children:
                  - id: panel
                    name: Panel
                    components:
                      - UIRect: { AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [-100, -100] }
                      - CanvasGroup: { Alpha: 0.5 }
                      - Image: { Color: "#000000CC", Sprite: Pictures/panel.png }
                    children:
                      - id: resume
                        name: Resume
                        components:
                          - UIRect: { AnchorMin: [0.5, 1], AnchorMax: [0.5, 1], Pivot: [0.5, 1], AnchoredPosition: [0, -20], SizeDelta: [200, 60] }
                          - Image: { Type: Filled, FillMethod: Vertical, fillAmount: 4 }
                          - Button:
                              Keys: [Escape, Enter]
                              GamepadButtons: [East]
                              TargetGraphic: resume
                              OnClick: [{ target: canvas, method: SetActive, argument: false }]
                      - id: label
                        name: Label
                        components:
                          - Text: { Content: Resume, FontSize: 30, Alignment: MiddleCenter, Bold: true, RaycastTarget: false }
                      - id: volume
                        name: Volume
                        components:
                          - UIRect: { AnchorMin: [0, 0], AnchorMax: [0, 0], Pivot: [0, 0], AnchoredPosition: [50, 100], SizeDelta: [100, 10] }
                          - Slider: { Min: 0, Max: 10, WholeNumbers: true, value: 7.6, FillRect: fill }
                        children:
                          - id: fill
                            name: Fill
                            components: [UIRect: { SizeDelta: [0, 0] }]
            """);
        var ui = new UIFixture(1600, 1200);
        var popup = content.Library.Instantiate("Popups/Pause", ui.World);
        // The popup is the canvas object itself, so child 0 is the panel. No frame has run yet, so
        // the rects below must be right without one.
        var resume = popup.Transform.GetChild(0).GetChild(0).SceneObject;

        // Scale 2; the panel spans 50..750 x 50..550 canvas units, the button hangs from its bottom edge.
        Assert.Equal(new PixelRect(600, 940, 400, 120), resume.GetComponent<UIRect>()!.ScreenRect);
        Assert.Equal(1f, resume.GetComponent<Image>()!.FillAmount);
        var volume = popup.Transform.GetChild(0).GetChild(2);
        // 7.6 rounds to 8 because the slider keeps whole numbers.
        Assert.Equal(8f, volume.SceneObject.GetComponent<Slider>()!.Value);
        // The slider starts at (50 + 50, 50 + 100) and its fill covers 8/10 of 100 units, so 80 x
        // 10 at (100, 150) before doubling.
        Assert.Equal(new PixelRect(200, 300, 160, 20), volume.GetChild(0).SceneObject.GetComponent<UIRect>()!.ScreenRect);
        var items = ui.Draw();
        // Alpha CC is 0.8, halved by the group to 0.4.
        Assert.Equal(new Color(0f, 0f, 0f, 0.4f), items[0].Color);
        Assert.Equal(60f, items[2].FontSize, 4);

        ui.Tap(Key.Escape);
        Assert.False(popup.ActiveSelf);
        Assert.Empty(ui.Draw());
    }
}
