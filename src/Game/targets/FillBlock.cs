using System.Numerics;
using Kiln;

/// <summary>
/// Authoring tool: fills an x by y rectangle on a one-unit grid with block templates drawn at random
/// from the "Blocks" folder. The level content runs it while building a template.
/// </summary>
public class FillBlock : Component
{
    public int x;
    public int y;

    /// <summary>Adds the blocks as children; running it again adds a second set.</summary>
    public void Set()
    {
        var templates = Resources.LoadAll<Block>(TargetContent.BlockFolder);
        if (templates.Length == 0)
        {
            Log.Error("[FillBlock.Set] Blocks にブロックが存在しません");
            return;
        }
        for (int i = 0; i < x; i++)
        {
            for (int j = 0; j < y; j++)
            {
                var template = templates[Rng.Range(0, templates.Length)];
                var block = SceneObject.Instantiate(template, Transform);
                block.Transform.LocalPosition = new Vector3(i, j, 0f);
            }
        }
    }
}
