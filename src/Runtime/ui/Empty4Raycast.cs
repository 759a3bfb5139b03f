using Engine.Ui;

/// <summary>An invisible hit area: draws nothing, but its rectangle catches the pointer while it is a hit target.</summary>
public sealed class Empty4Raycast : Graphic
{
    protected override void OnPopulateMesh(MeshBuilder mesh) => mesh.Clear();
}
