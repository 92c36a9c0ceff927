using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.RenderUtility.Tests;

public sealed class MaterialPropertyAgentTests : IDisposable
{
    private static readonly PropertyData Slot = new()
    {
        isActive = true,
        propName = Shader.Tint,
        colorValue = new Rgba(1, 0, 0),
        vecValue = new Vector4(2, 3, 4, 5),
        floatValue = 6,
    };

    private readonly HeadlessHost _host = new();
    private readonly Material[] _shared = [new(), new(Shader.Additive)];
    private readonly Node _node;
    private readonly MaterialPropertyAgent _agent;

    public MaterialPropertyAgentTests()
    {
        _node = _host.Scene.Add("Canvas").Add<Canvas>().Node.AddChild("Driven").Sized(10, 10);
        _agent = _node.Add(new MaterialPropertyAgent { data0 = Slot });
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(shaderPropertyType.Color, 1, 0, 0, 1)]
    [InlineData(shaderPropertyType.Vector, 2, 3, 4, 5)]
    [InlineData(shaderPropertyType.TexEnv, 2, 3, 4, 5)]
    [InlineData(shaderPropertyType.Float, 6, 0, 0, 0)]
    [InlineData(shaderPropertyType.Range, 6, 0, 0, 0)]
    public void The_type_picks_the_value(shaderPropertyType type, float x, float y, float z, float w)
    {
        Panel panel = _node.Add<Panel>();
        _agent.data0.type = type;

        _host.Step();

        Assert.Equal(new Vector4(x, y, z, w), panel.Material.GetVector(Shader.Tint));
    }

    [Fact]
    public void Active_slots_are_written_in_order_in_every_frame()
    {
        Material material = _node.Add<Panel>().Material;
        _host.Step();

        (_agent.data0, _agent.data1, _agent.data2) = (Float("a", 1), Float("b", 2), Float("b", 3));
        (_agent.data3, _agent.data4, _agent.data5) = (Float("c", 4), Float("a", 5), Float("d", 6));
        _agent.data4.isActive = false;
        _host.Step();

        Assert.Equal([1, 3, 4, 6], "abcd".Select(name => material.GetFloat($"{name}")));

        static PropertyData Float(string name, float value) =>
            Slot with { type = shaderPropertyType.Float, propName = name, floatValue = value };
    }

    [Fact]
    public void UI_is_drawn_with_the_driven_material_and_other_UI_is_not()
    {
        Panel panel = _node.Add<Panel>();
        _node.AddChild("Other").Sized(10, 10).Add<Panel>();
        _host.Step();

        panel.Material = new Material();
        Assert.Equal([Slot.colorValue, Rgba.White], _host.Draw().Select(drawn => drawn.Brush.Color));

        _agent.Enabled = false;
        Assert.Equal(Rgba.White, _host.Draw()[0].Brush.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_drives_a_copy_of_the_renderers_material_and_an_editor_the_original(bool editing)
    {
        _host.Engine.IsEditing = editing;
        _node.Add<Panel>();
        _node.Add(new Renderer());
        _agent.customRenderer = _host.Scene.Add("Custom").Add(new Renderer { SharedMaterials = _shared });
        _agent.materialIndex = 1;

        _host.Step();

        Assert.Equal(Slot.colorValue, _agent.customRenderer.SharedMaterials[1].GetColor(Shader.Tint));
        Assert.Equal(editing ? Slot.colorValue : Rgba.White, _shared[1].GetColor(Shader.Tint));
        Assert.Same(Shader.Additive, _agent.shader);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_an_editor_keeps_a_material_that_was_chosen_before(bool editing)
    {
        _host.Engine.IsEditing = editing;
        Renderer renderer = _node.Add(new Renderer { SharedMaterials = _shared });
        Material chosen = _agent.mat = new Material();

        _host.Step();

        Assert.Same(editing ? chosen : renderer.SharedMaterials[0], _agent.mat);
    }

    [Theory]
    [InlineData(null, "MaterialPropertyAgent未找到材质")]
    [InlineData(2, "MaterialPropertyAgent materialIndex 2 is outside the 2 materials")]
    [InlineData(-1, "MaterialPropertyAgent materialIndex -1 is outside the 2 materials")]
    public void Without_a_material_it_logs_once_and_drives_nothing(int? materialIndex, string error)
    {
        if (materialIndex is { } index)
        {
            _node.Add(new Renderer { SharedMaterials = _shared });
            _agent.materialIndex = index;
        }

        _host.Step(3);

        Assert.Equal([new LogLine(LogSeverity.Error, error, _node)], _host.Log);
        Assert.Null(_agent.mat);
        Assert.Same(_shared[0], _agent.GetModifiedMaterial(_shared[0]));
    }
}
