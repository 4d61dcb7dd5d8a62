using Kiln;
using Kiln.Ui;

namespace Tessel.HyperCasual;

/// <summary>A banner that shows or hides one image; it shows nothing until <see cref="Show"/> is called.</summary>
public sealed class LevelComplete : Component
{
    /// <summary>The banner picture.</summary>
    public Image image = null!;

    /// <summary>Before the first tick: the banner starts hidden.</summary>
    protected override void OnStart() => image.Enabled = false;

    public void Show() => image.Enabled = true;

    public void Hide() => image.Enabled = false;
}
