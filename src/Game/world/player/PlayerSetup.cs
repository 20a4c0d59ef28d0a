using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Puts the player into a scene: the body and view, the interaction controller with its
/// in-hand anchors, the aim, the touch handler, and the services they rely on.</summary>
public static class PlayerSetup
{
    public static PlayerManager Build(GameRuntime rt, Vector3 feet, float yawDegrees = 0, float pitchDegrees = 0)
    {
        var rig = PlayerRig.Build(rt, feet, yawDegrees);
        rig.Look.pitch = pitchDegrees;
        var services = new GameObject("PlayerServices", rt);
        if (GameController.Instance == null) services.AddComponent<GameController>();
        if (CustomEventManager.Instance == null) services.AddComponent<CustomEventManager>();
        if (TutorialManager.instance == null) services.AddComponent<TutorialManager>();

        rig.MainCamera.GameObject.AddComponent<RaycastHandler>();
        var touch = services.AddComponent<TouchManager>();

        var pmObj = new GameObject("PlayerManager", rt);
        var pm = pmObj.AddComponent<PlayerManager>();
        pm.playerCameraRotation = rig.Look;
        pm.mainCamera = rig.MainCamera.GameObject;
        pm.objInHandCamera = rig.InHandCamera.GameObject;
        pm.parentForPositionsOfObjectsInHand = rig.Carrier;
        pm.playerInputTuner = rig.Tuner;
        pm.touchField = rig.TouchField;
        pm.joystick = rig.Joystick;
        pm.player = rig.Movement;
        pm.touchManager = touch;

        // In-hand anchors, in the view's space (the view looks along -Z).
        // The box is held low and to the right, clear of the aim point and the shelf being stocked.
        pm.parcelPos = Anchor(rig.Carrier, "ParcelPos", new Vector3(0.55f, -0.32f, -0.75f));
        foreach (var (name, at) in FurnitureTable.Default.CarryAnchors)
            pm.carryAnchors[name] = Anchor(rig.Carrier, name, at);
        AddPreviews(pm);
        WireDustbin(rt, pm);
        return pm;
    }

    /// <summary>The dustbin of the scene (an object named "Dustbin"): its lid and the point a binned box flies to.</summary>
    public static void WireDustbin(GameRuntime rt, PlayerManager pm)
    {
        var bin = rt.FindObject(GameUtils.ITEM_DUSTBIN);
        if (bin == null) return;
        pm._Dustbin = bin;
        pm.dustBinCap = bin.Transform.Find("Rim")?.GameObject ?? bin.Transform.Find("Lid")?.GameObject;
        var into = bin.Transform.Find("Into") ?? Anchor(bin.Transform, "Into", new Vector3(0, 0.6f, 0));
        pm.itemThrowInDustbinPosRot = into;
    }

    /// <summary>Placement previews: a see-through box of each furniture kind's size with a trigger volume
    /// and a marker on the floor, coloured green or red by whether the piece may go there.</summary>
    public static void AddPreviews(PlayerManager pm)
    {
        foreach (var kind in FurnitureTable.Default.Kinds)
            pm.renderTemplates[kind.itemName] = Preview(kind.itemName, kind.PreviewSize);
    }

    /// <summary>A preview template of a piece <paramref name="size"/> big, standing on its origin.</summary>
    public static GameObject Preview(string kind, Vector3 size)
    {
        var go = new GameObject(kind + " Preview", (GameRuntime?)null) { Layer = Layers.IgnoreRaycast };
        var marker = new GameObject("Marker", (GameRuntime?)null) { Layer = Layers.IgnoreRaycast };
        marker.Transform.SetParent(go.Transform, false);
        var body = go.AddComponent<MeshRenderer>();
        body.Size = size;
        body.Offset = new Vector3(0, size.Y / 2, 0);
        body.Color = PlayerManager.Red;
        body.Transparency = 0.6f;
        body.CastShadows = false;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // A hair smaller than the piece, so a piece may stand flush against its neighbours.
        trigger.Size = new Vector3(Math.Max(0.05f, size.X - 0.04f), size.Y, Math.Max(0.05f, size.Z - 0.04f));
        trigger.Center = new Vector3(0, size.Y / 2, 0);
        var kinematic = go.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        kinematic.UseGravity = false;
        go.AddComponent<RenderTrigger>();
        var m = marker.AddComponent<MeshRenderer>();
        m.Mesh = PrimitiveMesh.Box;
        m.Size = new Vector3(size.X + 0.1f, 0.01f, size.Z + 0.1f);
        m.Offset = new Vector3(0, 0.035f, 0);
        m.Color = PlayerManager.Red;
        m.Unlit = true;
        m.Transparency = 0.4f;
        m.CastShadows = false;
        // Front edge: where shoppers will stand.
        var front = new GameObject("Front", (GameRuntime?)null) { Layer = Layers.IgnoreRaycast };
        front.Transform.SetParent(marker.Transform, false);
        var f = front.AddComponent<MeshRenderer>();
        f.Size = new Vector3(size.X, 0.012f, 0.06f);
        f.Offset = new Vector3(0, 0.04f, -size.Z / 2 - 0.05f);
        f.Color = Color.White;
        f.Unlit = true;
        return go;
    }

    private static Transform Anchor(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent.GameObject.Runtime);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
