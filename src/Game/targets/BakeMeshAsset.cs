using Kiln;

/// <summary>
/// Authoring tool: saves a mesh as an asset at <c>_path</c> through its command "SaveMeshAsset".
/// The command belongs to the editor and does nothing in the running game.
/// </summary>
public class BakeMeshAsset : Component
{
    [Stored] private string _path = "";

    /// <summary>The asset path the command writes to.</summary>
    internal string Path => _path;

    /// <summary>The "SaveMeshAsset" command; no effect in the running game.</summary>
    public void MakeMesh()
    {
    }
}
