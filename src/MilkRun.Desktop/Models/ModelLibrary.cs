using System.Numerics;
using MilkRun.Engine;
using static MilkRun.Desktop.Models.Palette;

namespace MilkRun.Desktop.Models;

/// <summary>
/// Every model of the game, built from boxes, ellipsoids and cylinders. A model stands on its origin along
/// local +y and faces local +z. Colours are the model's own; a renderer's material colour multiplies them
/// (white keeps them, black burns them). Models whose look is their material ("button-top", "marker",
/// "cube", "sphere") are white.
/// </summary>
public static class ModelLibrary
{
    public const string MissingModel = "missing";

    /// <summary>The model names content may use.</summary>
    public static readonly string[] Names =
    [
        "baby", "zombie", "zombie-head-1", "zombie-head-2", "zombie-head-3", "zombie-body-1", "zombie-body-2", "zombie-body-3",
        "cat", "floor", "wall", "scenery", "block", "button-base", "button-top", "fire-trap", "fire-trap-spent", "exit",
        "icon-angry", "icon-confused", "marker", "cube", "sphere",
    ];

    /// <summary>Builds every model, plus the magenta cube drawn for unknown names.</summary>
    public static Dictionary<string, ModelDefinition> BuildAll()
    {
        var all = new Dictionary<string, ModelDefinition>(StringComparer.Ordinal);
        foreach (var name in Names)
            all[name] = Build(name);
        all[MissingModel] = Build(MissingModel);
        return all;
    }

    public static ModelDefinition Build(string name) => name switch
    {
        "baby" => Baby(),
        "zombie" => new ModelDefinition(name, ModelFamily.Zombie, [.. ZombieBody(1), .. ZombieHead(1)]),
        "zombie-body-1" => new ModelDefinition(name, ModelFamily.Zombie, ZombieBody(1)),
        "zombie-body-2" => new ModelDefinition(name, ModelFamily.Zombie, ZombieBody(2)),
        "zombie-body-3" => new ModelDefinition(name, ModelFamily.Zombie, ZombieBody(3)),
        "zombie-head-1" => new ModelDefinition(name, ModelFamily.Zombie, ZombieHead(1)),
        "zombie-head-2" => new ModelDefinition(name, ModelFamily.Zombie, ZombieHead(2)),
        "zombie-head-3" => new ModelDefinition(name, ModelFamily.Zombie, ZombieHead(3)),
        "cat" => CatModel(),
        // Only the faces a player can see: a tile with a grout line below its edge. Big levels have thousands.
        "floor" => Single(name, ModelFamily.Static, new MeshBuilder()
            .Square(Vector3.Zero, 0.97f, FloorLight)
            .Square(new Vector3(0, -0.04f, 0), 1f, FloorEdge)),
        "wall" => Single(name, ModelFamily.Static, new MeshBuilder()
            .Box(new Vector3(0, 0.38f, 0), new Vector3(1f, 0.76f, 1f), Wall)
            .Box(new Vector3(0, 0.79f, 0), new Vector3(1.02f, 0.06f, 1.02f), WallTop)),
        "scenery" => Single(name, ModelFamily.Static, new MeshBuilder()
            .Box(new Vector3(0, 0.02f, 0), new Vector3(1f, 0.04f, 1f), Scale(Leaf, 0.75f))
            .Cylinder(Vector3.Zero, 0.08f, 0.45f, Trunk, segments: 8)
            .Ellipsoid(new Vector3(0, 0.62f, 0), new Vector3(0.36f, 0.3f, 0.36f), Leaf, rings: 6, segments: 10)
            .Ellipsoid(new Vector3(0.12f, 0.82f, -0.06f), new Vector3(0.2f, 0.18f, 0.2f), Scale(Leaf, 1.15f), rings: 5, segments: 8)
            .Ellipsoid(new Vector3(-0.28f, 0.16f, 0.25f), new Vector3(0.16f, 0.13f, 0.16f), LeafDark, rings: 4, segments: 8)),
        "block" => Single(name, ModelFamily.Prop, new MeshBuilder()
            .Box(new Vector3(0, 0.25f, 0), new Vector3(0.92f, 0.5f, 0.92f), Block)
            .Box(new Vector3(0, 0.5f, 0), new Vector3(0.7f, 0.02f, 0.7f), Scale(Block, 1.15f))
            .Box(new Vector3(0, 0.04f, 0), new Vector3(0.95f, 0.08f, 0.95f), BlockEdge)
            .Box(new Vector3(0, 0.48f, 0), new Vector3(0.95f, 0.04f, 0.95f), BlockEdge)),
        "button-base" => Single(name, ModelFamily.Prop, new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.4f, 0.05f, ButtonBase, segments: 16)
            .Cylinder(Vector3.Zero, 0.33f, 0.06f, Scale(ButtonBase, 0.7f), segments: 16)),
        "button-top" => Single(name, ModelFamily.Prop, new MeshBuilder()
            .Cylinder(new Vector3(0, 0.04f, 0), 0.28f, 0.07f, Color.White, segments: 16, topRadius: 0.25f)),
        "fire-trap" => FireTrap(),
        "fire-trap-spent" => Single(name, ModelFamily.Prop, new MeshBuilder()
            .Box(new Vector3(0, 0.02f, 0), new Vector3(0.86f, 0.04f, 0.86f), Soot)
            .Ellipsoid(new Vector3(0.15f, 0.05f, 0.1f), new Vector3(0.1f, 0.04f, 0.08f), Scale(Soot, 1.6f), rings: 4, segments: 6)
            .Ellipsoid(new Vector3(-0.18f, 0.05f, -0.12f), new Vector3(0.08f, 0.04f, 0.1f), Scale(Soot, 1.4f), rings: 4, segments: 6)
            .Ellipsoid(new Vector3(-0.05f, 0.05f, 0.22f), new Vector3(0.06f, 0.03f, 0.06f), Scale(Hazard, 0.5f), rings: 4, segments: 6)),
        "exit" => ExitModel(),
        "icon-angry" => Icon(name, Angry, angry: true),
        "icon-confused" => Icon(name, Confused, angry: false),
        "marker" => Single(name, ModelFamily.Prop, new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.16f, 0.22f, Color.White, segments: 4, topRadius: 0f)),
        "cube" => Single(name, ModelFamily.Prop, new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One, Color.White)),
        "sphere" => Single(name, ModelFamily.Prop, new MeshBuilder().Ellipsoid(new Vector3(0, 0.5f, 0), new Vector3(0.5f), Color.White, rings: 10, segments: 16)),
        _ => Single(MissingModel, ModelFamily.Prop, new MeshBuilder().Box(new Vector3(0, 0.25f, 0), new Vector3(0.5f), Missing)),
    };

    private static ModelDefinition Single(string name, ModelFamily family, MeshBuilder mesh) =>
        new(name, family, [new ModelPart(PartRole.Body, Vector3.Zero, mesh)]);

    private static ModelDefinition Baby()
    {
        var body = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.2f, 0.01f), new Vector3(0.14f, 0.12f, 0.19f), BabySuit)
            .Ellipsoid(new Vector3(0, 0.2f, -0.13f), new Vector3(0.13f, 0.11f, 0.1f), Nappy);
        var head = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.31f, 0.25f), new Vector3(0.13f, 0.125f, 0.12f), BabySkin)
            .Ellipsoid(new Vector3(0, 0.43f, 0.23f), new Vector3(0.04f, 0.035f, 0.04f), Hair, rings: 4, segments: 6)
            .Ellipsoid(new Vector3(0.05f, 0.34f, 0.36f), new Vector3(0.022f), Pupil, rings: 4, segments: 6)
            .Ellipsoid(new Vector3(-0.05f, 0.34f, 0.36f), new Vector3(0.022f), Pupil, rings: 4, segments: 6)
            .Ellipsoid(new Vector3(0.085f, 0.29f, 0.33f), new Vector3(0.03f, 0.02f, 0.02f), Rgb(0xFF, 0xA8, 0xA8), rings: 4, segments: 6)
            .Ellipsoid(new Vector3(-0.085f, 0.29f, 0.33f), new Vector3(0.03f, 0.02f, 0.02f), Rgb(0xFF, 0xA8, 0xA8), rings: 4, segments: 6)
            .Ellipsoid(new Vector3(0, 0.27f, 0.37f), new Vector3(0.03f, 0.02f, 0.015f), Rgb(0xE0, 0x80, 0x90), rings: 4, segments: 6);
        return new ModelDefinition("baby", ModelFamily.Baby,
        [
            new ModelPart(PartRole.Body, new Vector3(0, 0.2f, 0), body),
            new ModelPart(PartRole.Head, new Vector3(0, 0.25f, 0.16f), head),
            new ModelPart(PartRole.LeftArm, new Vector3(0.1f, 0.2f, 0.1f), Limb(new Vector3(0.1f, 0.2f, 0.11f), BabySuit, BabySkin, 0.045f)),
            new ModelPart(PartRole.RightArm, new Vector3(-0.1f, 0.2f, 0.1f), Limb(new Vector3(-0.1f, 0.2f, 0.11f), BabySuit, BabySkin, 0.045f)),
            new ModelPart(PartRole.LeftLeg, new Vector3(0.09f, 0.17f, -0.12f), BabyLeg(0.09f)),
            new ModelPart(PartRole.RightLeg, new Vector3(-0.09f, 0.17f, -0.12f), BabyLeg(-0.09f)),
        ]);

        static MeshBuilder BabyLeg(float x) => new MeshBuilder()
            .Ellipsoid(new Vector3(x, 0.08f, -0.17f), new Vector3(0.055f, 0.055f, 0.1f), BabySuit, rings: 6, segments: 8)
            .Ellipsoid(new Vector3(x, 0.05f, -0.27f), new Vector3(0.045f, 0.04f, 0.05f), BabySkin, rings: 4, segments: 8);
    }

    /// <summary>An arm hanging from a shoulder to the floor, with a hand.</summary>
    private static MeshBuilder Limb(Vector3 shoulder, Color sleeve, Color hand, float radius) => new MeshBuilder()
        .Ellipsoid(shoulder - new Vector3(0, shoulder.Y * 0.5f, 0), new Vector3(radius, shoulder.Y * 0.5f, radius), sleeve, rings: 6, segments: 8)
        .Ellipsoid(new Vector3(shoulder.X, 0.03f, shoulder.Z + 0.01f), new Vector3(radius * 1.05f, 0.03f, radius * 1.2f), hand, rings: 4, segments: 8);

    private static List<ModelPart> ZombieBody(int variant)
    {
        var (shirt, trousers, skin) = variant switch
        {
            2 => (ZombieShirt2, Rgb(0x55, 0x4A, 0x3A), ZombieSkin2),
            3 => (ZombieShirt3, Rgb(0x2F, 0x3A, 0x4F), ZombieSkin3),
            _ => (ZombieShirt, ZombieTrousers, ZombieSkin),
        };
        var shoe = Rgb(0x2A, 0x24, 0x22);
        var torso = new MeshBuilder().Box(new Vector3(0, 0.58f, 0), new Vector3(0.36f, 0.36f, 0.22f), shirt)
            .Box(new Vector3(0, 0.42f, 0), new Vector3(0.37f, 0.05f, 0.23f), Scale(trousers, 0.8f));
        if (variant == 2)
            torso.Box(new Vector3(0.08f, 0.52f, 0.112f), new Vector3(0.1f, 0.12f, 0.01f), Scale(shirt, 0.65f));
        if (variant == 3)
            torso.Box(new Vector3(0, 0.6f, 0.112f), new Vector3(0.05f, 0.22f, 0.01f), Rgb(0xF0, 0xE4, 0x42));
        return
        [
            new ModelPart(PartRole.Body, new Vector3(0, 0.42f, 0), torso),
            new ModelPart(PartRole.LeftLeg, new Vector3(0.09f, 0.42f, 0), Leg(0.09f)),
            new ModelPart(PartRole.RightLeg, new Vector3(-0.09f, 0.42f, 0), Leg(-0.09f)),
            new ModelPart(PartRole.LeftArm, new Vector3(0.22f, 0.7f, 0), Arm(0.225f)),
            new ModelPart(PartRole.RightArm, new Vector3(-0.22f, 0.7f, 0), Arm(-0.225f)),
        ];

        MeshBuilder Leg(float x) => new MeshBuilder()
            .Box(new Vector3(x, 0.23f, 0), new Vector3(0.13f, 0.4f, 0.14f), trousers)
            .Box(new Vector3(x, 0.03f, 0.03f), new Vector3(0.14f, 0.06f, 0.21f), shoe);

        MeshBuilder Arm(float x) => new MeshBuilder()
            .Box(new Vector3(x, 0.68f, 0.15f), new Vector3(0.09f, 0.09f, 0.32f), shirt)
            .Box(new Vector3(x, 0.68f, 0.35f), new Vector3(0.08f, 0.08f, 0.09f), skin);
    }

    private static List<ModelPart> ZombieHead(int variant)
    {
        var head = new MeshBuilder();
        var mouth = Rgb(0x4A, 0x1E, 0x24);
        switch (variant)
        {
            case 2:
                head.Ellipsoid(new Vector3(0, 0.89f, 0.02f), new Vector3(0.15f, 0.15f, 0.14f), ZombieSkin2)
                    .Ellipsoid(new Vector3(0.06f, 0.92f, 0.14f), new Vector3(0.04f), Eye, rings: 4, segments: 6)
                    .Ellipsoid(new Vector3(0.06f, 0.92f, 0.175f), new Vector3(0.015f), Pupil, rings: 3, segments: 5)
                    .Ellipsoid(new Vector3(-0.06f, 0.9f, 0.14f), new Vector3(0.03f, 0.022f, 0.03f), Eye, rings: 4, segments: 6)
                    .Box(new Vector3(0, 0.83f, 0.145f), new Vector3(0.1f, 0.03f, 0.02f), mouth);
                for (int i = 0; i < 5; i++)
                {
                    float a = -0.5f + i * 0.25f;
                    head.Cylinder(new Vector3(a * 0.22f, 1.0f, -0.02f + (i % 2) * 0.05f), 0.035f, 0.09f + (i % 2) * 0.04f, Hair, segments: 5, topRadius: 0f);
                }
                break;
            case 3:
                head.Box(new Vector3(0, 0.9f, 0.02f), new Vector3(0.24f, 0.3f, 0.24f), ZombieSkin3)
                    .Box(new Vector3(0, 0.79f, 0.05f), new Vector3(0.26f, 0.08f, 0.22f), Scale(ZombieSkin3, 0.85f))
                    .Box(new Vector3(0, 1.0f, 0.133f), new Vector3(0.16f, 0.012f, 0.01f), mouth)
                    .Box(new Vector3(0.055f, 0.91f, 0.135f), new Vector3(0.06f, 0.05f, 0.01f), Eye)
                    .Box(new Vector3(-0.055f, 0.91f, 0.135f), new Vector3(0.06f, 0.05f, 0.01f), Eye)
                    .Box(new Vector3(0.055f, 0.905f, 0.14f), new Vector3(0.025f, 0.025f, 0.01f), Pupil)
                    .Box(new Vector3(-0.055f, 0.905f, 0.14f), new Vector3(0.025f, 0.025f, 0.01f), Pupil)
                    .Box(new Vector3(0, 0.8f, 0.162f), new Vector3(0.16f, 0.03f, 0.01f), mouth);
                break;
            default:
                head.Box(new Vector3(0, 0.88f, 0.02f), new Vector3(0.26f, 0.26f, 0.24f), ZombieSkin)
                    .Box(new Vector3(0, 1.02f, 0.0f), new Vector3(0.27f, 0.05f, 0.25f), Hair)
                    .Box(new Vector3(0.06f, 0.9f, 0.14f), new Vector3(0.07f, 0.07f, 0.01f), Eye)
                    .Box(new Vector3(-0.06f, 0.9f, 0.14f), new Vector3(0.07f, 0.07f, 0.01f), Eye)
                    .Box(new Vector3(0.06f, 0.9f, 0.145f), new Vector3(0.03f, 0.03f, 0.01f), Pupil)
                    .Box(new Vector3(-0.06f, 0.9f, 0.145f), new Vector3(0.03f, 0.03f, 0.01f), Pupil)
                    .Box(new Vector3(0, 0.81f, 0.14f), new Vector3(0.14f, 0.04f, 0.01f), mouth);
                break;
        }
        return [new ModelPart(PartRole.Head, new Vector3(0, 0.76f, 0), head)];
    }

    private static ModelDefinition CatModel()
    {
        var body = new MeshBuilder().Ellipsoid(new Vector3(0, 0.19f, 0), new Vector3(0.09f, 0.08f, 0.17f), Cat);
        for (int i = 0; i < 3; i++)
            body.Box(new Vector3(0, 0.265f, -0.08f + i * 0.07f), new Vector3(0.1f, 0.015f, 0.025f), CatStripe);
        var head = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.27f, 0.2f), new Vector3(0.085f, 0.075f, 0.075f), Cat)
            .Cylinder(new Vector3(0.045f, 0.32f, 0.19f), 0.03f, 0.06f, Cat, segments: 4, topRadius: 0f)
            .Cylinder(new Vector3(-0.045f, 0.32f, 0.19f), 0.03f, 0.06f, Cat, segments: 4, topRadius: 0f)
            .Ellipsoid(new Vector3(0.03f, 0.285f, 0.265f), new Vector3(0.015f), Pupil, rings: 3, segments: 5)
            .Ellipsoid(new Vector3(-0.03f, 0.285f, 0.265f), new Vector3(0.015f), Pupil, rings: 3, segments: 5)
            .Ellipsoid(new Vector3(0, 0.26f, 0.275f), new Vector3(0.014f, 0.01f, 0.01f), CatNose, rings: 3, segments: 5);
        var tail = new MeshBuilder().Cylinder(new Vector3(0, 0.2f, -0.16f), 0.022f, 0.2f, CatStripe, segments: 6, topRadius: 0.016f,
            at: Matrix4x4.CreateTranslation(0, -0.2f, 0.16f) * Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(0, 0.2f, -0.16f));
        return new ModelDefinition("cat", ModelFamily.Cat,
        [
            new ModelPart(PartRole.Body, new Vector3(0, 0.19f, 0), body),
            new ModelPart(PartRole.Head, new Vector3(0, 0.22f, 0.14f), head),
            new ModelPart(PartRole.Tail, new Vector3(0, 0.2f, -0.16f), tail),
            new ModelPart(PartRole.LeftArm, new Vector3(0.055f, 0.14f, 0.1f), Paw(0.055f, 0.1f)),
            new ModelPart(PartRole.RightArm, new Vector3(-0.055f, 0.14f, 0.1f), Paw(-0.055f, 0.1f)),
            new ModelPart(PartRole.LeftLeg, new Vector3(0.055f, 0.14f, -0.1f), Paw(0.055f, -0.1f)),
            new ModelPart(PartRole.RightLeg, new Vector3(-0.055f, 0.14f, -0.1f), Paw(-0.055f, -0.1f)),
        ]);

        static MeshBuilder Paw(float x, float z) => new MeshBuilder().Cylinder(new Vector3(x, 0, z), 0.025f, 0.16f, Cat, segments: 6)
            .Ellipsoid(new Vector3(x, 0.012f, z + 0.01f), new Vector3(0.03f, 0.015f, 0.035f), Nappy, rings: 3, segments: 6);
    }

    private static ModelDefinition FireTrap()
    {
        var grate = new MeshBuilder().Box(new Vector3(0, 0.02f, 0), new Vector3(0.86f, 0.04f, 0.86f), Metal);
        foreach (var (x, z, w, d) in new[] { (0f, 0.41f, 0.86f, 0.05f), (0f, -0.41f, 0.86f, 0.05f), (0.41f, 0f, 0.05f, 0.86f), (-0.41f, 0f, 0.05f, 0.86f) })
            grate.Box(new Vector3(x, 0.035f, z), new Vector3(w, 0.05f, d), Hazard);
        for (int i = -1; i <= 1; i++)
            grate.Box(new Vector3(i * 0.22f, 0.045f, 0), new Vector3(0.04f, 0.01f, 0.74f), Scale(Metal, 1.6f));
        // All flames in one part: one draw call per trap, flickering together about the trap's middle.
        var flames = new MeshBuilder();
        var spots = new[] { new Vector3(0, 0.04f, 0), new Vector3(0.2f, 0.04f, 0.17f), new Vector3(-0.2f, 0.04f, 0.14f), new Vector3(0.16f, 0.04f, -0.2f), new Vector3(-0.17f, 0.04f, -0.18f) };
        for (int i = 0; i < spots.Length; i++)
        {
            float size = i == 0 ? 1.3f : 0.85f;
            flames.Cylinder(spots[i], 0.11f * size, 0.36f * size, Flame, segments: 7, topRadius: 0f, caps: false)
                .Cylinder(spots[i] + new Vector3(0, 0.01f, 0), 0.06f * size, 0.22f * size, FlameCore, segments: 6, topRadius: 0f, caps: false);
        }
        return new ModelDefinition("fire-trap", ModelFamily.Ambient,
        [
            new ModelPart(PartRole.Body, Vector3.Zero, grate),
            new ModelPart(PartRole.Flame, new Vector3(0, 0.04f, 0), flames),
        ]);
    }

    private static ModelDefinition ExitModel()
    {
        var pad = new MeshBuilder()
            .Box(new Vector3(0, 0.015f, 0), new Vector3(0.9f, 0.03f, 0.9f), ExitDeep)
            .Cylinder(new Vector3(0, 0.02f, 0), 0.36f, 0.02f, Exit, segments: 20)
            .Cylinder(new Vector3(0, 0.03f, 0), 0.26f, 0.02f, Scale(Exit, 1.25f), segments: 20);
        var bottle = new MeshBuilder()
            .Cylinder(new Vector3(0, 0.35f, 0), 0.09f, 0.2f, Color.White, segments: 12)
            .Cylinder(new Vector3(0, 0.55f, 0), 0.09f, 0.06f, Color.White, segments: 12, topRadius: 0.045f)
            .Cylinder(new Vector3(0, 0.61f, 0), 0.05f, 0.05f, ExitDeep, segments: 10)
            .Cylinder(new Vector3(0, 0.41f, 0), 0.093f, 0.06f, Exit, segments: 12, caps: false);
        return new ModelDefinition("exit", ModelFamily.Ambient,
        [
            new ModelPart(PartRole.Body, Vector3.Zero, pad),
            new ModelPart(PartRole.Float, new Vector3(0, 0.45f, 0), bottle),
        ]);
    }

    private static ModelDefinition Icon(string name, Color color, bool angry)
    {
        // A badge lying flat, its sign on the side that faces out of the floor (+y), readable from the camera.
        var badge = new MeshBuilder()
            .Ellipsoid(Vector3.Zero, new Vector3(0.2f, 0.06f, 0.2f), color, rings: 6, segments: 16)
            .Disc(new Vector3(0, 0.061f, 0), 0.16f, Scale(color, 1.15f), segments: 16);
        var sign = Color.White;
        if (angry)
        {
            badge.Box(new Vector3(0, 0.075f, 0.03f), new Vector3(0.06f, 0.025f, 0.15f), sign)
                .Box(new Vector3(0, 0.075f, -0.1f), new Vector3(0.06f, 0.025f, 0.05f), sign);
        }
        else
        {
            badge.Box(new Vector3(0, 0.075f, 0.11f), new Vector3(0.14f, 0.025f, 0.04f), sign)
                .Box(new Vector3(-0.06f, 0.075f, 0.07f), new Vector3(0.04f, 0.025f, 0.07f), sign)
                .Box(new Vector3(0, 0.075f, 0.03f), new Vector3(0.1f, 0.025f, 0.04f), sign)
                .Box(new Vector3(0.03f, 0.075f, -0.02f), new Vector3(0.04f, 0.025f, 0.06f), sign)
                .Box(new Vector3(0.03f, 0.075f, -0.11f), new Vector3(0.05f, 0.025f, 0.05f), sign);
        }
        return new ModelDefinition(name, ModelFamily.Ambient, [new ModelPart(PartRole.Float, Vector3.Zero, badge)]);
    }
}
