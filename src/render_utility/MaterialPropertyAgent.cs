using Tickroom.Engine;

namespace Tickroom.RenderUtility;

/// <summary>
/// Writes up to six values to the material of its node's renderer or UI in every frame, so that changing a slot is all
/// it takes to animate the material.
/// </summary>
public class MaterialPropertyAgent : Component, IMaterialHook
{
    public PropertyData data0;
    public PropertyData data1;
    public PropertyData data2;
    public PropertyData data3;
    public PropertyData data4;
    public PropertyData data5;

    /// <summary>The shader of the driven material.</summary>
    public Shader? shader;

    /// <summary>The driven material, found once at start.</summary>
    public Material? mat;

    /// <summary>Which of the renderer's materials to drive.</summary>
    public int materialIndex;

    /// <summary>A renderer to drive instead of the node's own.</summary>
    public Renderer? customRenderer;

    /// <summary>Finds the material to drive.</summary>
    /// <param name="initMat">False keeps a material that was chosen before.</param>
    public void initMatAndShader(bool initMat)
    {
        if (!initMat && mat is not null)
        {
            return;
        }

        if ((customRenderer ?? Node.Get<Renderer>()) is { } renderer)
        {
            // The game drives a copy, so that others with the same material stay as they are; an editor the original.
            var materials = Engine.IsEditing ? renderer.SharedMaterials : renderer.TakeOwnMaterials();
            mat = materials.ElementAtOrDefault(materialIndex);
            if (mat is null)
            {
                EngineLog.Error(
                    $"MaterialPropertyAgent materialIndex {materialIndex} is outside the {materials.Count} materials",
                    Node);
                return;
            }
        }
        else if (Node.Get<Visual>() is { } visual)
        {
            mat = visual.Material;
        }
        else
        {
            EngineLog.Error("MaterialPropertyAgent未找到材质", Node);
            return;
        }

        shader = mat.Shader;
    }

    /// <summary>Writes one slot to the driven material, if the slot is active.</summary>
    public void updateData(PropertyData data)
    {
        if (mat is null || data is not { isActive: true, propName: { } name })
        {
            return;
        }

        switch (data.type)
        {
            case shaderPropertyType.Color:
                mat.SetColor(name, data.colorValue);
                break;
            case shaderPropertyType.Vector or shaderPropertyType.TexEnv:
                mat.SetVector(name, data.vecValue);
                break;
            case shaderPropertyType.Float or shaderPropertyType.Range:
                mat.SetFloat(name, data.floatValue);
                break;
        }
    }

    public Material GetModifiedMaterial(Material baseMaterial) => mat ?? baseMaterial;

    protected override void OnStart() => initMatAndShader(initMat: !Engine.IsEditing);

    protected override void OnFrame()
    {
        updateData(data0);
        updateData(data1);
        updateData(data2);
        updateData(data3);
        updateData(data4);
        updateData(data5);
    }
}
