using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Energy;
using Game.Interface;

namespace Game.Tests.Energy;

/// <summary>Energy props, pieces, the laser-gun bar and its icon built in code.</summary>
internal static class EnergyKit
{
    public static GameObject Obj(string name, Transform? parent = null, Vector3 local = default)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    /// <summary>A cube piece: waiting (kinematic, trigger) or free, without gravity so its pushes stay readable.</summary>
    public static CollectablesBehavior Piece(string name, Transform parent, Vector3 local, bool waiting = true, float energy = 5f)
    {
        var go = Obj(name, parent, local);
        go.Transform.LocalScale = new Vector3(0.2f);
        go.AddComponent<BoxCollider>().isTrigger = waiting;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = waiting;
        body.useGravity = false;
        var c = go.AddComponent<CollectablesBehavior>();
        c.energyValue = energy;
        return c;
    }

    public static EnergyPlayform Platform(Vector3 at, float multiplier, int power = 100, int groups = 3, int pieces = 4)
    {
        var go = Obj("Platform", null, at);
        go.Tag = "EnergyPlatform";
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 2, 1);
        box.isTrigger = true;
        var p = go.AddComponent<EnergyPlayform>();
        p.energyMultiplier = multiplier;
        p.power = power;
        for (int g = 0; g < groups; g++)
        {
            var group = Obj("Group" + g, go.Transform, new Vector3(g - 1, 0, 0));
            for (int i = 0; i < pieces; i++)
                Piece($"P{g}.{i}", group.Transform, new Vector3(0, 0.8f - 0.3f * i, 0));
        }
        return p;
    }

    /// <summary>A bar root holding a back holding the fill image, under <paramref name="parent"/>.</summary>
    public static Image FillBar(Transform parent, Vector3 local = default)
    {
        var root = Obj("Bar", parent, local);
        var back = Obj("Back", root.Transform);
        var image = Obj("Fill", back.Transform).AddComponent<Image>();
        image.fillAmount = 0f;
        return image;
    }

    /// <summary>A gift box with its pieces (inactive, free) as children 0 to n−1, then its bar and burst effect.</summary>
    public static GiftBehavior Gift(Vector3 at, int pieces)
    {
        var go = Obj("Gift", null, at);
        go.Tag = "Gift";
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<SkinnedMeshRenderer>();
        var gift = go.AddComponent<GiftBehavior>();
        for (int i = 0; i < pieces; i++)
        {
            var piece = Piece("Piece" + i, go.Transform, new Vector3(i * 0.3f - 0.3f, 0, 0), waiting: false);
            piece.isInGiftPack = true;
            piece.GameObject.SetActive(false);
        }
        // At the box's centre, so that the box's growth does not move the bar.
        gift.fillImage = FillBar(go.Transform);
        gift.particle = Obj("Burst", go.Transform);
        gift.particle.SetActive(false);
        return gift;
    }

    /// <summary>A sphere of scale 1 with a shattered version of <paramref name="shards"/> kinematic cubes beside it.</summary>
    public static FracturedSphere Sphere(Vector3 at, float scaleSpeed, float targetScale, float radius = 3f, float power = 100f, int shards = 2)
    {
        var holder = Obj("SphereProp", null, at);
        var go = Obj("Sphere", holder.Transform);
        go.Tag = "Fracture";
        go.AddComponent<SphereCollider>().isTrigger = true;
        go.AddComponent<MeshRenderer>();
        var s = go.AddComponent<FracturedSphere>();
        s.scaleSpeed = scaleSpeed;
        s.targetScale = targetScale;
        s.radius = radius;
        s.power = power;
        s.fracturedObject = Obj("Shards", holder.Transform);
        for (int i = 0; i < shards; i++)
        {
            var shard = Obj("Shard" + i, s.fracturedObject.Transform, new Vector3(i * 0.5f - 0.25f, 0, 0));
            shard.Transform.LocalScale = new Vector3(0.3f);
            shard.AddComponent<BoxCollider>();
            var body = shard.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
        }
        s.fracturedObject.SetActive(false);
        s.fillImage = FillBar(holder.Transform, new Vector3(0, 1, 0));
        return s;
    }

    /// <summary>A column whose sections (children 0 to <paramref name="sections"/>−1) hold <paramref name="pieces"/> waiting pieces each.</summary>
    public static FracturedCyinder Column(Vector3 at, float value, float increaseSpeed, int pieces = 3, int sections = 4, float radius = 2f, float power = 100f)
    {
        var go = Obj("Column", null, at);
        go.Tag = "FractureCylinder";
        var shape = go.AddComponent<CylinderCollider>();
        shape.isTrigger = true;
        shape.height = 4f;
        var c = go.AddComponent<FracturedCyinder>();
        c.value = value;
        c.increaseSpeed = increaseSpeed;
        c.radius = radius;
        c.power = power;
        for (int s = 0; s < sections; s++)
        {
            var section = Obj("Section" + s, go.Transform, new Vector3(0, 1.5f - s, 0));
            for (int i = 0; i < pieces; i++)
                Piece($"S{s}.{i}", section.Transform, new Vector3(i * 0.4f - 0.4f, 0, 0));
        }
        c.valueText = Obj("Label", null, at + new Vector3(0, 3, 0)).AddComponent<Text>();
        return c;
    }

    /// <summary>The interface manager, switched off before it starts so that only its laser-gun bar is in play.</summary>
    public static Image GunBar()
    {
        var ui = Obj("UI").AddComponent<UIManager>();
        ui.Enabled = false;
        ui.gunSlider = Obj("GunSlider").AddComponent<Image>();
        ui.gunSlider.fillAmount = 0f;
        return ui.gunSlider;
    }

    /// <summary>The main camera at the origin looking along +z, and the bar's icon on an overlay canvas.</summary>
    public static (Camera Camera, RectTransform Icon) View(Vector2 iconOffset)
    {
        var cam = Obj("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        var canvas = Obj("Canvas");
        canvas.AddComponent<Canvas>();
        var icon = Obj("Icon", canvas.Transform);
        var rt = icon.AddComponent<RectTransform>();
        rt.anchoredPosition = iconOffset;
        icon.AddComponent<IconSlider>();
        return (camera, rt);
    }
}
