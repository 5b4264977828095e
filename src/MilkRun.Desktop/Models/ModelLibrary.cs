/*
 * Builds the game's models in code, picked by name. BuildAll walks Names, calls Build for each and
 * adds the fallback model under its own key. In Build, models of one mesh are chained on the spot
 * and wrapped by Single, while those whose parts are kept apart come from methods of their own.
 * The meshes of a model's parts are all laid out in the frame of the whole model, not of the part,
 * and each part also carries a point in that frame, such as a shoulder or a hip. Nothing is cached
 * here, so each call makes new meshes.
 */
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
    /// <summary>
    /// Not listed in Names and without an arm of its own in Build: it reaches the default arm
    /// there, like any unknown name.
    /// </summary>
    public const string MissingModel = "missing";

    /// <summary>The model names content may use.</summary>
    public static readonly string[] Names =
    [
        "baby", "zombie", "zombie-head-1", "zombie-head-2", "zombie-head-3", "zombie-body-1", "zombie-body-2", "zombie-body-3",
        "cat", "floor", "wall", "scenery", "block", "button-base", "button-top", "fire-trap", "fire-trap-spent", "exit",
        "icon-angry", "icon-confused", "marker", "cube", "sphere", "block-lowered", "link-plate",
        "link-mark-1", "link-mark-2", "link-mark-3", "link-mark-4", "link-mark-5", "link-mark-6",
    ];

    /// <summary>Drawn height of a wall: low enough that the squares behind it stay in sight.</summary>
    public const float WallHeight = 0.42f;

    /// <summary>Builds every model, plus the magenta cube drawn for unknown names.</summary>
    public static Dictionary<string, ModelDefinition> BuildAll()
    {
        // Ordinal comparison makes the keys case-sensitive, as the name switch in Build is: "Cat"
        // is not "cat".
        var all = new Dictionary<string, ModelDefinition>(StringComparer.Ordinal);
        // A name added to Names without an arm in Build raises no error here; its key simply holds
        // the fallback box, whose definition is named "missing".
        foreach (var name in Names)
            all[name] = Build(name);
        all[MissingModel] = Build(MissingModel);
        return all;
    }

    /// <summary>
    /// Box takes its centre but Cylinder its base, so a box that stands on the floor is raised by
    /// half its height: the wall's centre is at 0.21 and its top at 0.42. Layers that overlap are
    /// kept at slightly different heights, so that no two faces fight for the same depth: the floor
    /// tile lies 0.04 above its wider edge square and leaves 0.015 of it showing on each side. For
    /// the link marks the shape number is the last character, so "link-mark-4" gives '4' - '0' = 4.
    /// </summary>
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
        // Top faces first, nearest the camera: the depth test then skips the box's own top under them.
        "wall" => Single(name, ModelFamily.Static, new MeshBuilder()
            .Square(new Vector3(0, WallHeight + 0.02f, 0), 0.88f, WallTop)
            .Box(new Vector3(0, WallHeight / 2f, 0), new Vector3(1f, WallHeight, 1f), Wall)),
        "scenery" => Single(name, ModelFamily.Static, new MeshBuilder()
            .Box(new Vector3(0, 0.02f, 0), new Vector3(1f, 0.04f, 1f), Scale(Leaf, 0.75f))
            .Cylinder(Vector3.Zero, 0.08f, 0.45f, Trunk, segments: 8)
            .Ellipsoid(new Vector3(0, 0.62f, 0), new Vector3(0.36f, 0.3f, 0.36f), Leaf, rings: 6, segments: 10)
            .Ellipsoid(new Vector3(0.12f, 0.82f, -0.06f), new Vector3(0.2f, 0.18f, 0.2f), Scale(Leaf, 1.15f), rings: 5, segments: 8)
            .Ellipsoid(new Vector3(-0.28f, 0.16f, 0.25f), new Vector3(0.16f, 0.13f, 0.16f), LeafDark, rings: 4, segments: 8)),
        "block-lowered" => Single(name, ModelFamily.Prop, BlockLowered()),
        "link-plate" => Single(name, ModelFamily.Prop, new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.23f, 0.012f, Color.White, segments: 20)
            .Cylinder(Vector3.Zero, 0.25f, 0.008f, Ink, segments: 20)),
        "link-mark-1" or "link-mark-2" or "link-mark-3" or "link-mark-4" or "link-mark-5" or "link-mark-6" =>
            Single(name, ModelFamily.Prop, LinkMark(name[^1] - '0')),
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

    /// <summary>
    /// For models that move as one piece: a single body part with its point at the model's origin.
    /// </summary>
    private static ModelDefinition Single(string name, ModelFamily family, MeshBuilder mesh) =>
        new(name, family, [new ModelPart(PartRole.Body, Vector3.Zero, mesh)]);

    /// <summary>
    /// The baby is built on all fours, facing +z: the body is longest along z, the arms reach down
    /// at the front and the legs trail behind. Left parts are at +x and right parts at -x, as in
    /// the other characters.
    /// </summary>
    private static ModelDefinition Baby()
    {
        // The second ellipsoid is centred further back and reaches z = -0.23, past the suit's end
        // at -0.18, so it wraps the rear of the body instead of vanishing inside it.
        var body = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.2f, 0.01f), new Vector3(0.14f, 0.12f, 0.19f), BabySuit)
            .Ellipsoid(new Vector3(0, 0.2f, -0.13f), new Vector3(0.13f, 0.11f, 0.1f), Nappy);
        // Small features are centred close to the head's surface so that about half of each stands
        // out. At the eyes' offset the head's surface is at z = 0.357, and the eyes sit at 0.36
        // with a radius of 0.022. Moving or resizing the head means moving them too.
        var head = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.31f, 0.25f), new Vector3(0.13f, 0.125f, 0.12f), BabySkin)
            .Ellipsoid(new Vector3(0, 0.43f, 0.23f), new Vector3(0.04f, 0.035f, 0.04f), Hair, rings: 4, segments: 6)
            .Ellipsoid(new Vector3(0.05f, 0.34f, 0.36f), new Vector3(0.022f), Pupil, rings: 4, segments: 6)
            .Ellipsoid(new Vector3(-0.05f, 0.34f, 0.36f), new Vector3(0.022f), Pupil, rings: 4, segments: 6)
            .Ellipsoid(new Vector3(0.085f, 0.29f, 0.33f), new Vector3(0.03f, 0.02f, 0.02f), Rgb(0xFF, 0xA8, 0xA8), rings: 4, segments: 6)
            .Ellipsoid(new Vector3(-0.085f, 0.29f, 0.33f), new Vector3(0.03f, 0.02f, 0.02f), Rgb(0xFF, 0xA8, 0xA8), rings: 4, segments: 6)
            .Ellipsoid(new Vector3(0, 0.27f, 0.37f), new Vector3(0.03f, 0.02f, 0.015f), Rgb(0xE0, 0x80, 0x90), rings: 4, segments: 6);
        // The arms' meshes get the shoulder in model coordinates again, close to the part's own
        // point. Limb stretches the sleeve from that height to the floor: a shoulder at 0.2 gives
        // a centre at 0.1 and a half-height of 0.1. Raising a shoulder therefore lengthens the
        // arm, while the hand stays on the floor.
        return new ModelDefinition("baby", ModelFamily.Baby,
        [
            new ModelPart(PartRole.Body, new Vector3(0, 0.2f, 0), body),
            new ModelPart(PartRole.Head, new Vector3(0, 0.25f, 0.16f), head),
            new ModelPart(PartRole.LeftArm, new Vector3(0.1f, 0.2f, 0.1f), Limb(new Vector3(0.1f, 0.2f, 0.11f), BabySuit, BabySkin, 0.045f)),
            new ModelPart(PartRole.RightArm, new Vector3(-0.1f, 0.2f, 0.1f), Limb(new Vector3(-0.1f, 0.2f, 0.11f), BabySuit, BabySkin, 0.045f)),
            new ModelPart(PartRole.LeftLeg, new Vector3(0.09f, 0.17f, -0.12f), BabyLeg(0.09f)),
            new ModelPart(PartRole.RightLeg, new Vector3(-0.09f, 0.17f, -0.12f), BabyLeg(-0.09f)),
        ]);

        // Only x differs between the two legs. The foot is centred at the rear end of the leg, z =
        // -0.27, so the two overlap and no gap shows between them.
        static MeshBuilder BabyLeg(float x) => new MeshBuilder()
            .Ellipsoid(new Vector3(x, 0.08f, -0.17f), new Vector3(0.055f, 0.055f, 0.1f), BabySuit, rings: 6, segments: 8)
            .Ellipsoid(new Vector3(x, 0.05f, -0.27f), new Vector3(0.045f, 0.04f, 0.05f), BabySkin, rings: 4, segments: 8);
    }

    /// <summary>An arm hanging from a shoulder to the floor, with a hand.</summary>
    private static MeshBuilder Limb(Vector3 shoulder, Color sleeve, Color hand, float radius) => new MeshBuilder()
        .Ellipsoid(shoulder - new Vector3(0, shoulder.Y * 0.5f, 0), new Vector3(radius, shoulder.Y * 0.5f, radius), sleeve, rings: 6, segments: 8)
        .Ellipsoid(new Vector3(shoulder.X, 0.03f, shoulder.Z + 0.01f), new Vector3(radius * 1.05f, 0.03f, radius * 1.2f), hand, rings: 4, segments: 8);

    /// <summary>
    /// Returns the parts without a head, so that a body can stand alone as a model or be joined
    /// with a head from ZombieHead. The torso ends at 0.76, the height of the head part's point,
    /// and that has to stay so for the two to fit.
    /// </summary>
    private static List<ModelPart> ZombieBody(int variant)
    {
        // Any number other than 2 or 3 gets the first look. The local functions below capture
        // these colours, so sleeves match the shirt and hands the skin.
        var (shirt, trousers, skin) = variant switch
        {
            2 => (ZombieShirt2, Rgb(0x55, 0x4A, 0x3A), ZombieSkin2),
            3 => (ZombieShirt3, Rgb(0x2F, 0x3A, 0x4F), ZombieSkin3),
            _ => (ZombieShirt, ZombieTrousers, ZombieSkin),
        };
        var shoe = Rgb(0x2A, 0x24, 0x22);
        // The belt is 0.01 wider and deeper than the shirt box, so it stands 0.005 out on each
        // side and its faces do not coincide with the shirt's.
        var torso = new MeshBuilder().Box(new Vector3(0, 0.58f, 0), new Vector3(0.36f, 0.36f, 0.22f), shirt)
            .Box(new Vector3(0, 0.42f, 0), new Vector3(0.37f, 0.05f, 0.23f), Scale(trousers, 0.8f));
        // The shirt's front is at z = 0.11. This patch, and the stripe of the third variant, span
        // 0.107 to 0.117, so they sink in a little and stand 0.007 proud.
        if (variant == 2)
            torso.Box(new Vector3(0.08f, 0.52f, 0.112f), new Vector3(0.1f, 0.12f, 0.01f), Scale(shirt, 0.65f));
        if (variant == 3)
            torso.Box(new Vector3(0, 0.6f, 0.112f), new Vector3(0.05f, 0.22f, 0.01f), Rgb(0xF0, 0xE4, 0x42));
        // The legs' points are at the hips, 0.42, just under the top of the leg boxes at 0.43 and
        // inside the torso, which starts at 0.40. The overlap hides the joint.
        return
        [
            new ModelPart(PartRole.Body, new Vector3(0, 0.42f, 0), torso),
            new ModelPart(PartRole.LeftLeg, new Vector3(0.09f, 0.42f, 0), Leg(0.09f)),
            new ModelPart(PartRole.RightLeg, new Vector3(-0.09f, 0.42f, 0), Leg(-0.09f)),
            new ModelPart(PartRole.LeftArm, new Vector3(0.22f, 0.7f, 0), Arm(0.225f)),
            new ModelPart(PartRole.RightArm, new Vector3(-0.22f, 0.7f, 0), Arm(-0.225f)),
        ];

        // The trouser box runs from 0.03 to 0.43 and the shoe from 0 to 0.06, so they overlap. The
        // shoe is shifted toward +z, the way the model faces, and so sticks out as a toe.
        MeshBuilder Leg(float x) => new MeshBuilder()
            .Box(new Vector3(x, 0.23f, 0), new Vector3(0.13f, 0.4f, 0.14f), trousers)
            .Box(new Vector3(x, 0.03f, 0.03f), new Vector3(0.14f, 0.06f, 0.21f), shoe);

        // The arms are held straight out in front: the sleeve runs along z from -0.01 to 0.31 at a
        // fixed height, and the hand, a little thinner, takes over at 0.305.
        MeshBuilder Arm(float x) => new MeshBuilder()
            .Box(new Vector3(x, 0.68f, 0.15f), new Vector3(0.09f, 0.09f, 0.32f), shirt)
            .Box(new Vector3(x, 0.68f, 0.35f), new Vector3(0.08f, 0.08f, 0.09f), skin);
    }

    /// <summary>
    /// The variants share one part role and one point, so any head fits any body. As with bodies, a
    /// number other than 2 or 3 gives the first look.
    /// </summary>
    private static List<ModelPart> ZombieHead(int variant)
    {
        var head = new MeshBuilder();
        var mouth = Rgb(0x4A, 0x1E, 0x24);
        switch (variant)
        {
            // A round head with uneven eyes: the one at +x is larger and has a pupil, the other is
            // smaller, flatter and has none.
            case 2:
                head.Ellipsoid(new Vector3(0, 0.89f, 0.02f), new Vector3(0.15f, 0.15f, 0.14f), ZombieSkin2)
                    .Ellipsoid(new Vector3(0.06f, 0.92f, 0.14f), new Vector3(0.04f), Eye, rings: 4, segments: 6)
                    .Ellipsoid(new Vector3(0.06f, 0.92f, 0.175f), new Vector3(0.015f), Pupil, rings: 3, segments: 5)
                    .Ellipsoid(new Vector3(-0.06f, 0.9f, 0.14f), new Vector3(0.03f, 0.022f, 0.03f), Eye, rings: 4, segments: 6)
                    .Box(new Vector3(0, 0.83f, 0.145f), new Vector3(0.1f, 0.03f, 0.02f), mouth);
                // Five cones side by side make the hair, from x = -0.11 to 0.11. The odd ones are
                // 0.04 taller and set 0.05 further forward, which breaks up the row.
                for (int i = 0; i < 5; i++)
                {
                    float a = -0.5f + i * 0.25f;
                    head.Cylinder(new Vector3(a * 0.22f, 1.0f, -0.02f + (i % 2) * 0.05f), 0.035f, 0.09f + (i % 2) * 0.04f, Hair, segments: 5, topRadius: 0f);
                }
                break;
            // The jaw box is centred further forward than the head, so its front is at z = 0.16
            // against the head's 0.14. The lower mouth has to follow the jaw: it spans 0.157 to
            // 0.167.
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
            // The face is stacked in thin layers over the head's front at z = 0.14: eyes and mouth
            // reach 0.145 and the pupils 0.15. Each layer must end further out than the one below
            // it, or it would be hidden.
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
        // The point is at the neck, near the bottom of the head, rather than at its middle.
        return [new ModelPart(PartRole.Head, new Vector3(0, 0.76f, 0), head)];
    }

    /// <summary>
    /// The cat has seven parts. Its body hangs between 0.11 and 0.27, and head, tail and paws each
    /// overlap it, so no seams show where they join.
    /// </summary>
    private static ModelDefinition CatModel()
    {
        var body = new MeshBuilder().Ellipsoid(new Vector3(0, 0.19f, 0), new Vector3(0.09f, 0.08f, 0.17f), Cat);
        // Three flat bars across the back at z = -0.08, -0.01 and 0.06. Their tops are at 0.2725,
        // just over the highest point of the body at 0.27, so they show from above without looking
        // like ridges.
        for (int i = 0; i < 3; i++)
            body.Box(new Vector3(0, 0.265f, -0.08f + i * 0.07f), new Vector3(0.1f, 0.015f, 0.025f), CatStripe);
        var head = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.27f, 0.2f), new Vector3(0.085f, 0.075f, 0.075f), Cat)
            .Cylinder(new Vector3(0.045f, 0.32f, 0.19f), 0.03f, 0.06f, Cat, segments: 4, topRadius: 0f)
            .Cylinder(new Vector3(-0.045f, 0.32f, 0.19f), 0.03f, 0.06f, Cat, segments: 4, topRadius: 0f)
            .Ellipsoid(new Vector3(0.03f, 0.285f, 0.265f), new Vector3(0.015f), Pupil, rings: 3, segments: 5)
            .Ellipsoid(new Vector3(-0.03f, 0.285f, 0.265f), new Vector3(0.015f), Pupil, rings: 3, segments: 5)
            .Ellipsoid(new Vector3(0, 0.26f, 0.275f), new Vector3(0.014f, 0.01f, 0.01f), CatNose, rings: 3, segments: 5);
        // Matrices apply from left to right: the tail's base is moved to the origin, tilted there
        // and moved back, so it turns about its own base. Without the two moves it would swing
        // about the model's origin and come off the body. The tilt of -0.6 radians leans it
        // backward: the tip ends near y = 0.365, z = -0.273.
        var tail = new MeshBuilder().Cylinder(new Vector3(0, 0.2f, -0.16f), 0.022f, 0.2f, CatStripe, segments: 6, topRadius: 0.016f,
            at: Matrix4x4.CreateTranslation(0, -0.2f, 0.16f) * Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(0, 0.2f, -0.16f));
        // The front paws take the arm roles and the hind paws the leg roles. Each paw's point
        // shares its x and z with the mesh, so the two must be changed together; the tail's point
        // is likewise the base of its cylinder.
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

        // The leg is a cylinder up to 0.16, which ends inside the body above its underside at
        // 0.11. The foot is pushed 0.01 forward of the leg on all four paws.
        static MeshBuilder Paw(float x, float z) => new MeshBuilder().Cylinder(new Vector3(x, 0, z), 0.025f, 0.16f, Cat, segments: 6)
            .Ellipsoid(new Vector3(x, 0.012f, z + 0.01f), new Vector3(0.03f, 0.015f, 0.035f), Nappy, rings: 3, segments: 6);
    }

    /// <summary>
    /// A block sunk into the floor (it stands 0.44 down): an open hatch flush with the floor, its dashed rim in the
    /// crate's colour, so a lowered block reads as a way through rather than a crate.
    /// </summary>
    private static MeshBuilder BlockLowered()
    {
        // With the block 0.44 down, this height leaves the hatch 0.005 above the floor, enough to
        // keep it from sharing a plane with the floor tile. It depends on how far a block sinks
        // and must change with it.
        const float top = 0.445f;
        var m = new MeshBuilder().Square(new Vector3(0, top, 0), 0.9f, Scale(FloorDark, 0.92f));
        for (int i = 0; i < 4; i++)
        {
            // Dash centres at -0.36, -0.12, 0.12 and 0.36, each dash 0.14 long, leave gaps of 0.1.
            // One offset serves the four sides, and the outer dashes of neighbouring sides meet at
            // the corners. A dash's underside is exactly at the hatch's height, since it is
            // centred half its thickness above.
            float a = -0.36f + i * 0.24f;
            m.Box(new Vector3(a, top + 0.006f, 0.43f), new Vector3(0.14f, 0.012f, 0.05f), BlockEdge)
                .Box(new Vector3(a, top + 0.006f, -0.43f), new Vector3(0.14f, 0.012f, 0.05f), BlockEdge)
                .Box(new Vector3(0.43f, top + 0.006f, a), new Vector3(0.05f, 0.012f, 0.14f), BlockEdge)
                .Box(new Vector3(-0.43f, top + 0.006f, a), new Vector3(0.05f, 0.012f, 0.14f), BlockEdge);
        }
        return m;
    }

    /// <summary>
    /// The shapes that tie a floor button to its blocks, one per button: circle, triangle, square, diamond, cross,
    /// star. Shape and colour together, so the link reads with any kind of colour vision. White, for the tint.
    /// </summary>
    private static MeshBuilder LinkMark(int shape)
    {
        var m = new MeshBuilder();
        // Marks start at 0.016, above the link plate's top at 0.012, so one placed over the plate
        // at the same origin is not buried in it. They also fit within the plate's white radius of
        // 0.23; the triangle's corners come closest, at about 0.216.
        const float y = 0.016f, h = 0.012f;
        switch (shape)
        {
            // Cylinder makes several of these shapes, because the segment count decides the
            // outline: 20 reads as round, 3 gives a triangle and 4 a square.
            case 1:
                m.Cylinder(new Vector3(0, y, 0), 0.15f, h, Color.White, segments: 20);
                break;
            case 2:
                m.Cylinder(new Vector3(0, y, 0.03f), 0.19f, h, Color.White, segments: 3);
                break;
            case 3:
                // Box places its centre at the given point, hence the added h / 2 to bring its
                // underside to y like the cylinders' base.
                m.Box(new Vector3(0, y + h / 2f, 0), new Vector3(0.25f, h, 0.25f), Color.White);
                break;
            case 4:
                // The first corner of a cylinder is on the +x axis, so four segments put the
                // corners on the axes and the square stands on its tip. The upright square above
                // has to be a box for the same reason.
                m.Cylinder(new Vector3(0, y, 0), 0.18f, h, Color.White, segments: 4);
                break;
            case 5:
                m.Box(new Vector3(0, y + h / 2f, 0), new Vector3(0.3f, h, 0.1f), Color.White)
                    .Box(new Vector3(0, y + h / 2f, 0), new Vector3(0.1f, h, 0.3f), Color.White);
                break;
            default:
                // The star is five triangles around a disc. It also serves as the shape for any
                // number outside 1 to 5.
                for (int i = 0; i < 5; i++)
                {
                    // Steps of 72 degrees. The triangle is placed 0.07 off the centre first and
                    // then turned about the model's origin, so the copies spread round a circle
                    // instead of spinning in place.
                    var turn = Matrix4x4.CreateRotationY(i * MathF.PI * 2f / 5f);
                    m.Cylinder(new Vector3(0, y, 0.07f), 0.07f, h, Color.White, segments: 3, at: turn);
                }
                // The disc fills the middle where the triangles meet; their points reach about
                // 0.135 from the centre, past its radius of 0.085.
                m.Cylinder(new Vector3(0, y, 0), 0.085f, h, Color.White, segments: 10);
                break;
        }
        return m;
    }

    /// <summary>
    /// Two parts, so that the flames can be posed apart from the bed, which stays still under its
    /// own role.
    /// </summary>
    private static ModelDefinition FireTrap()
    {
        // A bed of glowing embers in a hazard-striped rim.
        var bed = new MeshBuilder()
            .Box(new Vector3(0, 0.015f, 0), new Vector3(0.88f, 0.03f, 0.88f), Hazard)
            .Box(new Vector3(0, 0.02f, 0), new Vector3(0.76f, 0.03f, 0.76f), Soot);
        // Ember positions as x and z, set by hand around the bed. They stay within 0.3 of the
        // middle on each axis, so with a half-width of 0.07 they end inside the dark area, which
        // reaches 0.38.
        var embers = new[] { (0.22f, 0.2f), (-0.24f, 0.18f), (0.25f, -0.22f), (-0.2f, -0.25f), (0.02f, 0.28f), (-0.3f, -0.02f), (0.3f, 0.02f), (0.0f, -0.3f) };
        foreach (var (x, z) in embers)
            bed.Ellipsoid(new Vector3(x, 0.04f, z), new Vector3(0.07f, 0.03f, 0.06f), Ember, rings: 3, segments: 6);
        // Tongues of flame leaning out from the middle, so they show as a blaze from above as well as from the side:
        // a red outer layer, orange and a yellow heart.
        var flames = new MeshBuilder();
        for (int i = 0; i < 7; i++)
        {
            float angle = i * MathF.PI * 2f / 7f;
            // The order matters: the upright cone is first tilted toward +z, then moved 0.1 along
            // z, and only then turned about the vertical axis. The tilt thus points away from the
            // middle at each angle. Turning first would lean all seven flames the same way.
            var lean = Matrix4x4.CreateRotationX(0.55f) * Matrix4x4.CreateTranslation(0, 0, 0.1f) * Matrix4x4.CreateRotationY(angle);
            // Multiplying by 3 and taking the remainder by 4 scatters the sizes without random
            // numbers, so the model comes out the same on each build: the flames get 0.8, 1.05,
            // 0.97, 0.88, 0.8, 1.05 and 0.97.
            float size = 0.8f + 0.25f * ((i * 3) % 4) / 3f;
            flames.Cylinder(Vector3.Zero, 0.1f * size, 0.42f * size, FlameOuter, lean, segments: 6, topRadius: 0f, caps: false);
        }
        for (int i = 0; i < 5; i++)
        {
            // The start at 0.4 radians keeps this inner ring from lining up with the outer one,
            // whose first flame is at 0. It leans less, by 0.3 against 0.55, and so fills the
            // space between the outer flames and the heart.
            float angle = 0.4f + i * MathF.PI * 2f / 5f;
            var lean = Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0, 0, 0.05f) * Matrix4x4.CreateRotationY(angle);
            flames.Cylinder(Vector3.Zero, 0.09f, 0.5f, Flame, lean, segments: 6, topRadius: 0f, caps: false);
        }
        // The heart is upright and the tallest, at 0.62. The flame cones have no caps, which
        // leaves one triangle per segment; the flat ellipsoid covers the middle where their open
        // bases crowd together.
        flames.Cylinder(Vector3.Zero, 0.12f, 0.62f, FlameCore, segments: 8, topRadius: 0f, caps: false)
            .Ellipsoid(new Vector3(0, 0.06f, 0), new Vector3(0.16f, 0.07f, 0.16f), FlameCore, rings: 4, segments: 10);
        // The flames' point is at 0.04, about the surface of the bed, and not in the middle of the
        // fire.
        return new ModelDefinition("fire-trap", ModelFamily.Ambient,
        [
            new ModelPart(PartRole.Body, Vector3.Zero, bed),
            new ModelPart(PartRole.Flame, new Vector3(0, 0.04f, 0), flames),
        ]);
    }

    /// <summary>
    /// Each disc of the pad is narrower than the one under it and ends 0.01 higher, at 0.04, 0.05
    /// and 0.06, so from above they read as rings of alternating colour.
    /// </summary>
    private static ModelDefinition ExitModel()
    {
        // A glowing landing pad with a beacon ring swelling out of it, and the bottle of milk the baby is after.
        var pad = new MeshBuilder()
            .Box(new Vector3(0, 0.015f, 0), new Vector3(0.94f, 0.03f, 0.94f), ExitDeep)
            .Cylinder(new Vector3(0, 0.02f, 0), 0.42f, 0.02f, Exit, segments: 24)
            .Cylinder(new Vector3(0, 0.03f, 0), 0.33f, 0.02f, ExitDeep, segments: 24)
            .Cylinder(new Vector3(0, 0.04f, 0), 0.27f, 0.02f, Scale(Exit, 1.25f), segments: 24);
        var ring = new MeshBuilder();
        for (int i = 0; i < 24; i++)
        {
            // Steps of 15 degrees. At a radius of 0.4 that is an arc of about 0.105, and the
            // blocks are 0.11 long, so they overlap slightly and close into a ring. Fewer blocks
            // or a larger radius would open gaps.
            var turn = Matrix4x4.CreateRotationY(i * MathF.PI * 2f / 24f);
            ring.Box(new Vector3(0.4f, 0.06f, 0), new Vector3(0.05f, 0.02f, 0.11f), Color.White, turn);
        }
        // The bottle is modelled around the origin, tilted there toward +x and only then raised by
        // 0.5. With the steps swapped, the tilt would carry the raised bottle sideways off the
        // pad.
        var lean = Matrix4x4.CreateRotationZ(-0.45f) * Matrix4x4.CreateTranslation(0, 0.5f, 0);
        // All pieces share one tilt, so they are stacked as if upright: body from -0.16 to 0.08,
        // shoulder to 0.16, then the cap. The coloured band is 0.003 wider than the body, so that
        // it lies over it, and needs no caps since its ends touch the bottle.
        var bottle = new MeshBuilder()
            .Cylinder(new Vector3(0, -0.16f, 0), 0.13f, 0.24f, Color.White, lean, segments: 14)
            .Cylinder(new Vector3(0, 0.08f, 0), 0.13f, 0.08f, Color.White, lean, segments: 14, topRadius: 0.065f)
            .Cylinder(new Vector3(0, 0.16f, 0), 0.07f, 0.06f, ExitDeep, lean, segments: 12)
            .Cylinder(new Vector3(0, -0.1f, 0), 0.133f, 0.1f, Exit, lean, segments: 14, caps: false)
            .Ellipsoid(new Vector3(0, -0.05f, 0), new Vector3(0.05f), FlameCore, lean, rings: 4, segments: 6);
        // The bottle's point, 0.5 up, is the spot its tilt was made around, so a motion about that
        // point keeps it balanced. Pad, ring and bottle have different roles so that each can be
        // posed on its own.
        return new ModelDefinition("exit", ModelFamily.Ambient,
        [
            new ModelPart(PartRole.Body, Vector3.Zero, pad),
            new ModelPart(PartRole.Pulse, Vector3.Zero, ring),
            new ModelPart(PartRole.Float, new Vector3(0, 0.5f, 0), bottle),
        ]);
    }

    private static ModelDefinition Icon(string name, Color color, bool angry)
    {
        // A badge lying flat, its sign on the side that faces out of the floor (+y), readable from the camera.
        var badge = new MeshBuilder()
            .Ellipsoid(Vector3.Zero, new Vector3(0.2f, 0.06f, 0.2f), color, rings: 6, segments: 16)
            .Disc(new Vector3(0, 0.061f, 0), 0.16f, Scale(color, 1.15f), segments: 16);
        // The badge's top is at 0.06, the disc lies at 0.061, and the sign's boxes start at
        // 0.0625: each layer clears the one below by a little, and changing the badge's thickness
        // means moving the others.
        var sign = Color.White;
        if (angry)
        {
            // An exclamation mark whose top points to +z: the bar covers z from -0.045 to 0.105
            // and the dot ends at -0.075, which leaves a gap of 0.03 between them.
            badge.Box(new Vector3(0, 0.075f, 0.03f), new Vector3(0.06f, 0.025f, 0.15f), sign)
                .Box(new Vector3(0, 0.075f, -0.1f), new Vector3(0.06f, 0.025f, 0.05f), sign);
        }
        else
        {
            // A question mark: its hook on the right as seen from above (the model's +x), the stem and dot below.
            badge.Box(new Vector3(0, 0.075f, 0.11f), new Vector3(0.14f, 0.025f, 0.04f), sign)
                .Box(new Vector3(0.06f, 0.075f, 0.07f), new Vector3(0.04f, 0.025f, 0.07f), sign)
                .Box(new Vector3(0, 0.075f, 0.03f), new Vector3(0.1f, 0.025f, 0.04f), sign)
                .Box(new Vector3(-0.03f, 0.075f, -0.02f), new Vector3(0.04f, 0.025f, 0.06f), sign)
                .Box(new Vector3(-0.03f, 0.075f, -0.11f), new Vector3(0.05f, 0.025f, 0.05f), sign);
        }
        // The whole badge is one floating part about its own centre, so the sign moves with it.
        return new ModelDefinition(name, ModelFamily.Ambient, [new ModelPart(PartRole.Float, Vector3.Zero, badge)]);
    }
}
