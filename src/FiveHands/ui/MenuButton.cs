using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>A button that lights up under the pointer, so the desktop player sees what a click would hit.</summary>
public class MenuButton : Button
{
    public MenuButton(string name, Picture? picture = null) : base(name, picture)
    {
        Highlight = AddChild(new RectNode("Highlight", new Color4(1f, 1f, 1f, 0.16f)) { RaycastTarget = false, CornerRadius = 18f });
        Highlight.Stretch(4f);
        Highlight.SetActive(false);
    }

    /// <summary>The light laid over the button while hovered.</summary>
    public RectNode Highlight { get; }

    protected override void OnPointerEnter()
    {
        base.OnPointerEnter();
        Highlight.SetActive(Interactable);
    }

    protected override void OnPointerExit()
    {
        base.OnPointerExit();
        Highlight.SetActive(false);
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        Highlight.SetActive(false);
    }
}

