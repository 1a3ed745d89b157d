using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A button that opens a web page: it can be pressed only while its address is a web address, and
/// is dimmed otherwise, so a link without a page never leads to one that is not there. The
/// address is asked every frame: signing in to a server gives the community link its page.
/// </summary>
public sealed class LinkButton : Behaviour
{
    public Button? button;
    public Func<string?>? address;
    /// <summary>The button's face and its pictures and words, dimmed together.</summary>
    public Graphic[] parts = Array.Empty<Graphic>();
    public float dimmed = 0.35f;

    Color[] colours = Array.Empty<Color>();

    public bool Live => LoadScene.TryWebAddress(address?.Invoke(), out _);

    protected override void Start() => colours = parts.Select(p => p.Color).ToArray();

    protected override void Update()
    {
        bool live = Live;
        if (button != null) button.Interactable = live;
        for (int i = 0; i < parts.Length; i++) parts[i].Color = live ? colours[i] : colours[i].WithAlpha(colours[i].a * dimmed);
    }
}
