using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>The visible part names of the catalogue, in catalogue order, for developers to read in a scene.</summary>
public sealed class EditorPartNames : Component
{
    public List<string> _stoneNames = new();
    public List<string> _bezelNames = new();
    public List<string> _shankNames = new();
    public List<string> _stoneMaterialNames = new();
    public List<string> _shankMaterialNames = new();
    public List<string> _ingameBgNames = new();

    public void Build(PartList list)
    {
        // the catalogue's own name lists are exactly its parts not marked hidden
        list.FillNames();
        Copy(_stoneNames, list._stoneNames);
        Copy(_bezelNames, list._bezelNames);
        Copy(_shankNames, list._shankNames);
        Copy(_stoneMaterialNames, list._stoneMaterialNames);
        Copy(_shankMaterialNames, list._shankMaterialNames);
        Copy(_ingameBgNames, list._ingameBgNames);
    }

    static void Copy(List<string> into, List<string> from)
    {
        into.Clear();
        into.AddRange(from);
    }
}
