using Brakkon;

namespace Brakkon.Tests.Characters;

/// <summary>The people of the game are rounded figures with faces, cheap to draw, with their parts where costumes find them.</summary>
public class FigureLookTests
{
    public static TheoryData<string, HeroRig.Look> Looks()
    {
        var data = new TheoryData<string, HeroRig.Look>();
        for (var t = CharacterType.POLICE; t < CharacterType.MAX; t++)
            for (int costume = 0; costume < HeroRig.CostumeCount; costume++) data.Add($"{t} {costume}", HeroRig.LookOf(t, costume));
        data.Add("Morgrave", VillainRig.MorgraveLook);
        return data;
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_figure_is_rounded_has_a_face_and_keeps_its_named_parts(string who, HeroRig.Look look)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Figure");
        List<ModelParts> body = HeroRig.BuildFigure(root, look);
        // the renderers a costume's material goes on, by their place in the rig
        string[] paths = { HeroRig.Torso, HeroRig.Head, HeroRig.ArmL, HeroRig.ArmR, HeroRig.LegL, HeroRig.LegR };
        Assert.Equal(paths.Length, body.Count);
        for (int i = 0; i < paths.Length; i++) Assert.Same(root.Transform.Find(paths[i])!.GameObject, body[i].GameObject);
        Assert.Equal(look.Shirt, body[0].Parts[0].Color);

        // rounded: the body's big pieces are spheres, capsules and cylinders, never plain boxes
        foreach (ModelParts m in body)
            foreach (ModelPart p in m.Parts)
                if (p.Shape == PartShape.Box) Assert.True(MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z)) <= 0.16f, $"{who}: a {p.Size} box on {m.GameObject.Name}");

        // a face: two whites with two dark pupils in front of them, on the front of the head
        List<ModelPart> head = body[1].Parts;
        ModelPart skull = head[0];
        var whites = head.Where(p => p.Size.X < 0.12f && p.Color.R > 0.9f && p.Color.G > 0.9f && p.Color.B > 0.9f && p.Offset.Z > skull.Size.Z * 0.35f).ToList();
        Assert.Equal(2, whites.Count);
        Assert.True(whites[0].Offset.X * whites[1].Offset.X < 0, $"{who}: both eyes on one side");
        foreach (ModelPart w in whites)
        {
            ModelPart? pupil = head.FirstOrDefault(p => p != w && MathF.Abs(p.Offset.X - w.Offset.X) < 0.02f && p.Offset.Z > w.Offset.Z && p.Color.R + p.Color.G + p.Color.B < 0.5f);
            Assert.True(pupil is not null, $"{who}: an eye with no pupil in front of it");
            Assert.True(pupil.Size.X < w.Size.X, $"{who}: the pupil covers the eye");
        }

        // cheap: the whole figure stays within a few thousand vertices
        int vertices = root.GetComponentsInChildren<ModelParts>(true).Sum(m => m.Mesh.VertexCount);
        Assert.InRange(vertices, 1000, 4600);
    }
}
