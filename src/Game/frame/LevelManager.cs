using Kiln;

/// <summary>
/// The level catalogue: its direct children are the level templates "Level_1" to
/// "Level_{maxLevel}", each with a <see cref="Level"/> on its root. Level number L plays template
/// (L mod maxLevel) + 1, so the numbers repeat in a cycle and the game has no last level.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>The template played when the one for a level number is missing.</summary>
    public const string FallbackTemplate = "Level_1";

    /// <summary>Number of level templates, at least 1.</summary>
    public int maxLevel = 1;

    /// <summary>The first level start of a run plays the template object itself instead of a copy.</summary>
    public bool firstLoadEnabled;

    private bool firstLoad = true;

    /// <summary>Called once per start-up: sets every template inactive.</summary>
    public void Initialize()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
    }

    /// <summary>The template for a one-based level number, or null with an error log when it is missing.</summary>
    public Level? GetLevelTemplate(int levelIndex)
    {
        int n = levelIndex % Math.Max(1, maxLevel) + 1;
        return this.Find<Level>(string.Format("Level_{0}", n));
    }

    /// <summary>
    /// Destroys the running level and starts the one of <c>Data.user.level</c>, setting
    /// <c>Data.level</c>. When that template is missing, <see cref="FallbackTemplate"/> is played;
    /// when that is missing too, no level runs and <c>Data.level</c> is null.
    /// </summary>
    public void StartLevel()
    {
        if (Data.level) SceneObject.Destroy(Data.level.SceneObject);
        Data.level = null!;

        var template = GetLevelTemplate(Data.user.level);
        if (template == null)
        {
            Log.Error($"[LevelManager.StartLevel] Level:{Data.user.level} has no template; playing {FallbackTemplate}");
            template = this.Find<Level>(FallbackTemplate);
            if (template == null) return;
        }

        if (firstLoadEnabled && firstLoad)
        {
            var copy = SceneObject.Instantiate(template.SceneObject, Transform);
            copy.Name = template.Name;
            copy.SetActive(false);
            template.SceneObject.Name += "(Clone)";
            template.SetActive(true);
            Data.level = template;
            firstLoad = false;
        }
        else
        {
            var level = SceneObject.Instantiate(template, Transform);
            level.SetActive(true);
            Data.level = level;
        }
        SceneObject.Name = "LevelManager: " + Data.level.Name;
    }
}
