namespace VellumEngine;

/// <summary>A component that changes the geometry of the graphic on its object after it is built (a shadow).</summary>
public interface IMeshModifier
{
    /// <summary>Changes the geometry in place.</summary>
    void ModifyMesh(MeshBuilder mesh);
}
