using Kiln;
using Kiln.Rendering;

/// <summary>
/// Shows a block's remaining hit points at a glance: its pieces take the colour of the step of the
/// ladder that the hit points fall into, so a tough block reads dark and changes colour as it wears
/// down; the hit that breaks it sends a "+10" to the coin counter. Between hits its tick pauses: the
/// block's <see cref="Block.Hit"/> resumes it, so hit points take effect through hits once the block
/// has started (its start shows what they were set to before).
/// </summary>
public sealed class BlockShade : Component
{
    /// <summary>Upper bounds of the steps, lowest first; above the last, the last colour holds.</summary>
    public static readonly float[] Steps = [10f, 25f, 45f, 70f, 110f];

    [NotStored] private Block? _block;
    [NotStored] private Renderer[] _renderers = [];
    [NotStored] private float _shownHp = float.NaN;

    /// <summary>The ladder step of <paramref name="hp"/>: 0 for the weakest, <see cref="Steps"/>.Length for the toughest.</summary>
    public static int StepOf(float hp)
    {
        int i = 0;
        while (i < Steps.Length && hp > Steps[i]) i++;
        return i;
    }

    // The pieces and their own materials are made when the block is (inside the call that makes it),
    // not at its first tick: blocks added to a running level allocate nothing in the frame that starts them.
    protected override void OnCreated()
    {
        _block = GetComponent<Block>();
        // Inside the call that makes the block its pieces are not marked active yet: all of them count.
        _renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        foreach (var r in _renderers) _ = r.Material;
    }

    protected override void OnStart() => Show();

    protected override void Tick()
    {
        if (_block != null && _block.hp != _shownHp)
        {
            bool broke = _block.hp <= 0f && _shownHp > 0f;
            Show();
            if (broke) CoinPopups.Active?.Pay(Transform.Position);
        }
        PauseTick();
    }

    private void Show()
    {
        if (_block == null) return;
        _shownHp = _block.hp;
        if (_shownHp <= 0f) return; // the pieces keep the colour they broke with
        var colour = Palette.BlockSteps[StepOf(_shownHp)];
        foreach (var r in _renderers) r.Material.Color = colour;
    }
}
