/*
 * Builds people and cars as trees of primitive shapes. Person makes the bones, the body meshes and
 * the animation controller; Shopper and Walker, like the doctor and patient builders, then add
 * behaviour to the root it returns. The clips and the later FindDeep calls reach bones by name, so
 * the names given to Parts.Child here must match theirs exactly. The index n chooses the look or
 * the paint, so the same n gives the same figure.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Low-poly people built from primitive shapes: a hips bone carrying the legs and the spine, the
/// spine carrying the head and the arms; every limb hangs from a pivot at its joint, so the
/// animation poses a person by turning those pivots. A person faces -Z.
/// </summary>
public static class CharacterBuilder
{
    /// <summary>A person's body and bones, with no behaviour: the pedestrians' and the shoppers' common part.</summary>
    public static GameObject Person(string name, CharacterLooks look, GameRuntime? rt = null)
    {
        var root = new GameObject(name, rt);
        // h stretches lengths and w stretches breadths, while the face, hands and shoe height keep
        // fixed sizes. The root's origin lies at floor level: with h = 1 the shoe's centre comes
        // at 0.92 - 0.04 - 0.44 - 0.42 = 0.02.
        float h = look.Height, w = look.Width;
        var sleeve = look.LongSleeves ? look.Shirt : look.Skin;

        var hips = Parts.Child(root, "Hips", new Vector3(0, 0.92f * h, 0));
        Parts.Box(hips, "Pelvis", new Vector3(0, 0.02f, 0), new Vector3(0.34f * w, 0.18f, 0.21f * w), look.Trousers);
        foreach (var (side, x) in new[] { ("L", -0.095f * w), ("R", 0.095f * w) })
        {
            // The leg's origin is the hip joint and the shin's, 0.44h lower, is the knee. The
            // thigh box runs from 0.01h above its pivot to 0.45h below it, so it overlaps the calf
            // a little and no gap opens at a bent knee.
            var leg = Parts.Child(hips, "Leg" + side, new Vector3(x, -0.04f, 0));
            Parts.Box(leg, "Thigh", new Vector3(0, -0.22f * h, 0), new Vector3(0.14f * w, 0.46f * h, 0.15f * w), look.Trousers);
            var shin = Parts.Child(leg, "Shin" + side, new Vector3(0, -0.44f * h, 0));
            Parts.Box(shin, "Calf", new Vector3(0, -0.2f * h, 0), new Vector3(0.12f * w, 0.42f * h, 0.13f * w), look.Trousers);
            Parts.Box(shin, "Shoe", new Vector3(0, -0.42f * h, -0.04f), new Vector3(0.12f * w, 0.08f, 0.25f), look.Shoes);
        }

        var spine = Parts.Child(hips, "Spine", new Vector3(0, 0.08f, 0));
        Parts.Box(spine, "Torso", new Vector3(0, 0.24f * h, 0), new Vector3(0.38f * w, 0.48f * h, 0.22f * w), look.Shirt);
        Parts.Box(spine, "Shoulders", new Vector3(0, 0.46f * h, 0), new Vector3(0.44f * w, 0.08f, 0.2f * w), look.Shirt);
        var head = Parts.Child(spine, "Head", new Vector3(0, 0.5f * h, 0));
        Parts.Mesh(head, "Neck", PrimitiveMesh.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.1f, 0.1f), look.Skin);
        Parts.Mesh(head, "Face", PrimitiveMesh.Sphere, new Vector3(0, 0.17f, 0), new Vector3(0.21f, 0.25f, 0.23f), look.Skin);
        Parts.Box(head, "Nose", new Vector3(0, 0.16f, -0.115f), new Vector3(0.035f, 0.05f, 0.04f), look.Skin);
        var eye = new Color(30, 30, 36);
        Parts.Box(head, "EyeL", new Vector3(-0.045f, 0.19f, -0.107f), new Vector3(0.03f, 0.025f, 0.01f), eye);
        Parts.Box(head, "EyeR", new Vector3(0.045f, 0.19f, -0.107f), new Vector3(0.03f, 0.025f, 0.01f), eye);
        // A cap takes the shirt's colour, not the hair's, and the bald style uses the hair colour
        // for a beard.
        switch (look.Style)
        {
            case HairStyle.Short:
                Parts.Mesh(head, "Hair", PrimitiveMesh.Sphere, new Vector3(0, 0.22f, 0.015f), new Vector3(0.225f, 0.19f, 0.24f), look.Hair);
                break;
            case HairStyle.Long:
                Parts.Mesh(head, "Hair", PrimitiveMesh.Sphere, new Vector3(0, 0.21f, 0.02f), new Vector3(0.23f, 0.2f, 0.245f), look.Hair);
                Parts.Box(head, "HairBack", new Vector3(0, 0.1f, 0.08f), new Vector3(0.22f, 0.26f, 0.08f), look.Hair);
                break;
            case HairStyle.Cap:
                Parts.Mesh(head, "Cap", PrimitiveMesh.Sphere, new Vector3(0, 0.23f, 0.01f), new Vector3(0.23f, 0.17f, 0.24f), look.Shirt);
                Parts.Box(head, "Peak", new Vector3(0, 0.26f, -0.12f), new Vector3(0.2f, 0.02f, 0.1f), look.Shirt);
                break;
            case HairStyle.Bald:
                Parts.Box(head, "Beard", new Vector3(0, 0.09f, -0.075f), new Vector3(0.16f, 0.08f, 0.08f), look.Hair);
                break;
        }

        foreach (var (side, x) in new[] { ("L", -0.23f * w), ("R", 0.23f * w) })
        {
            var arm = Parts.Child(spine, "Arm" + side, new Vector3(x, 0.44f * h, 0));
            Parts.Box(arm, "Upper", new Vector3(0, -0.14f * h, 0), new Vector3(0.1f, 0.3f * h, 0.11f), look.Shirt);
            var fore = Parts.Child(arm, "Forearm" + side, new Vector3(0, -0.29f * h, 0));
            // The upper arm is in the shirt's colour either way; long or short sleeves only decide
            // the colour of this lower part.
            Parts.Box(fore, "Lower", new Vector3(0, -0.12f * h, 0), new Vector3(0.09f, 0.26f * h, 0.1f), sleeve);
            var hand = Parts.Mesh(fore, "Hand" + side, PrimitiveMesh.Sphere, new Vector3(0, -0.28f * h, 0), new Vector3(0.085f, 0.11f, 0.09f), look.Skin);
            // Only the right hand gets a holding point, because the clips that pick and pay move
            // the right arm. Being under the hand, it carries whatever is attached to it along
            // with the arm.
            if (side == "R") Parts.Child(hand, "HandPos", new Vector3(0, -0.05f, -0.04f));
        }
        // A small tote at the left hip: taken products are kept here, out of sight.
        var bag = Parts.Child(hips, "Bag", new Vector3(-0.25f * w, -0.12f, 0.02f));
        Parts.Box(bag, "Tote", new Vector3(0, -0.06f, 0), new Vector3(0.06f, 0.22f, 0.26f), new Color(200, 170, 120));
        Parts.Child(bag, "BagItems", new Vector3(0, -0.05f, 0));

        // This reaches only the meshes built so far; parts that a caller adds to the returned
        // person are not covered.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.CastShadows = false;
        CharacterClips.AddTo(root);
        return root;
    }

    /// <summary>A shopper template: a person that walks the store's floor, with a card and a note to pay with.</summary>
    public static GameObject Shopper(int n, GameRuntime? rt = null)
    {
        var look = CharacterLooks.Variety(n);
        var root = Person("Shopper " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), look, rt);
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = CharacterLooks.WalkSpeed;
        agent.Acceleration = 4f;
        agent.AngularSpeed = 300f;
        agent.Radius = StoreNavigation.AgentRadius;
        var ai = root.AddComponent<CustomerAI>();
        // The null-forgiving lookups here rest on Person having created HandPos and BagItems;
        // renaming either there breaks shoppers and patients at this step.
        var handPos = root.Transform.FindDeep("HandPos")!;
        ai.handPosOfAI = handPos;
        ai.handPosParentOfAI = handPos;
        ai.shoppingBagItemPos = root.Transform.FindDeep("BagItems")!;
        ai.customerAIAnimator = root.GetComponent<AnimationController>();
        ai.navigationAgent = agent;

        // Card and note share one holder at the hand's point, so they follow the arm and lie in
        // the same place; both start hidden.
        var holder = Parts.Child(handPos.GameObject, "CardCash", Vector3.Zero);
        ai.cardCashParent = holder;
        HandObject(holder, "Card", new Vector3(0.085f, 0.006f, 0.054f), new Color(40, 90, 200));
        HandObject(holder, "Cash", new Vector3(0.15f, 0.012f, 0.07f), new Color(110, 170, 100));
        return root;
    }

    /// <summary>A small tappable thing a character holds out (card, note, prescription), hidden until shown.</summary>
    internal static GameObject HandObject(GameObject holder, string kind, Vector3 size, Color color)
    {
        var obj = Parts.Box(holder, kind, Vector3.Zero, size, color);
        obj.Tag = Layers.InteractableTag;
        obj.AddComponent<Item>().itemName = kind;
        // The collider is larger than the thin object, to make it easier to tap: a card of 0.085
        // by 0.006 by 0.054 gets 0.12 by 0.05 by 0.1. A side already longer than the minimum keeps
        // its length.
        var col = Parts.AddBoxCollider(obj, Vector3.Zero, new Vector3(MathF.Max(size.X, 0.12f), 0.05f, MathF.Max(size.Z, 0.1f)));
        // The collider's switch is separate from the object's active state set below, and both
        // have to be on before a tap can hit it.
        col.Enabled = false;
        Parts.AddOutline(obj);
        obj.AddComponent<ClickObject>();
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A walker for the street: a person that follows a loop of points.</summary>
    public static GameObject Walker(int n, GameRuntime? rt = null)
    {
        // The offset of 40 changes the random seed, so build, skin and trousers are drawn anew.
        // Hair style (n % 4) and shirt (n % 10) come out as for the shopper with the same n, since
        // 40 divides by both.
        var walker = Person("Pedestrian " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), CharacterLooks.Variety(n + 40), rt);
        walker.AddComponent<Pedestrian>();
        return walker;
    }

    /// <summary>A small car: body, cabin with windows, four wheels and lights. Faces -Z.</summary>
    public static GameObject Car(int n, GameRuntime? rt = null)
    {
        var paints = new[] { new Color(190, 40, 40), new Color(40, 80, 170), new Color(230, 230, 225), new Color(40, 40, 44), new Color(230, 180, 40) };
        // Paints repeat after five cars: n = 7 gives index 2, the off-white. A negative n would
        // give a negative index, so n must be zero or more.
        var paint = paints[n % paints.Length];
        var car = new GameObject("Car " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), rt);
        Parts.Box(car, "Body", new Vector3(0, 0.55f, 0), new Vector3(1.7f, 0.6f, 4.0f), paint);
        Parts.Box(car, "Cabin", new Vector3(0, 1.1f, 0.25f), new Vector3(1.5f, 0.55f, 2.1f), paint);
        // The cabin's front face is at 0.25 - 1.05 = -0.80, so this thin pane lies directly on it,
        // as the rear one does at 1.30. The side windows are a single box, 0.01 wider than the
        // cabin on each side.
        Parts.Box(car, "Windscreen", new Vector3(0, 1.1f, -0.81f), new Vector3(1.4f, 0.45f, 0.02f), new Color(60, 80, 100));
        Parts.Box(car, "RearWindow", new Vector3(0, 1.1f, 1.31f), new Vector3(1.4f, 0.45f, 0.02f), new Color(60, 80, 100));
        Parts.Box(car, "SideWindows", new Vector3(0, 1.12f, 0.25f), new Vector3(1.52f, 0.4f, 1.9f), new Color(60, 80, 100));
        foreach (var (x, z) in new[] { (-0.8f, -1.3f), (0.8f, -1.3f), (-0.8f, 1.3f), (0.8f, 1.3f) })
        {
            // The cylinder stands upright along Y, so the quarter turn about Z lays its axis along
            // the axle. Its radius of 0.32 under a centre at 0.33 puts the tyre just at the road.
            var wheel = Parts.Mesh(car, "Wheel", PrimitiveMesh.Cylinder, new Vector3(x, 0.33f, z), new Vector3(0.64f, 0.22f, 0.64f), new Color(25, 25, 25));
            wheel.GetComponent<MeshRenderer>()!.RotationEuler = new Vector3(0, 0, 90);
        }
        Parts.Mesh(car, "LightL", PrimitiveMesh.Box, new Vector3(-0.6f, 0.6f, -2.01f), new Vector3(0.3f, 0.12f, 0.02f), new Color(255, 250, 210), unlit: true);
        Parts.Mesh(car, "LightR", PrimitiveMesh.Box, new Vector3(0.6f, 0.6f, -2.01f), new Vector3(0.3f, 0.12f, 0.02f), new Color(255, 250, 210), unlit: true);
        // Cars share the pedestrians' component; the flag tells it which of the two it drives.
        var ped = car.AddComponent<Pedestrian>();
        ped.isCar = true;
        return car;
    }
}
