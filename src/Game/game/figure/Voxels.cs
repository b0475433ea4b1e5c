using VoxelEngine;

namespace VoxelRunner;

/// <summary>The fourteen body parts; code that walks all parts walks them in this order.</summary>
public enum GroupType
{
    LeftLeg = 0,
    RightLeg = 1,
    LeftForeleg = 2,
    RightForeleg = 3,
    Pevlis = 4,
    Spine1 = 5,
    Spine2 = 6,
    Spine3 = 7,
    LeftArm = 8,
    RightArm = 9,
    LeftForearm = 10,
    RightForearm = 11,
    Neck = 12,
    Head = 13,
}

/// <summary>One voxel of the figure: a value record written back into its slot on every change.</summary>
public struct Voxel
{
    /// <summary>The engine instance id of the voxel's transform (unique among live objects).</summary>
    public int hash;
    public GameObject? sceneObject;
    public MeshRenderer? meshRenderer;
    public bool active;

    public Voxel(GameObject go)
    {
        hash = go.Transform.InstanceId;
        active = true;
        sceneObject = go;
        meshRenderer = go.GetComponent<MeshRenderer>();
    }

    public static Voxel Empty => default;

    public readonly void SetScale(float value) =>
        sceneObject!.Transform.LocalScale = new System.Numerics.Vector3(value, value, value);

    /// <summary>Recolours the shared material, so every renderer using it changes.</summary>
    public readonly void SetMaterial(Color color, Color color2)
    {
        var m = meshRenderer?.Material;
        if (m is null) return;
        m.SetColor("_Color", color);
        m.SetColor("_SColor", color2);
    }
}

/// <summary>The voxels of one body part, with the share of them that is switched off.</summary>
public sealed class VoxelGroup
{
    public List<Voxel> voxels = [];
    public float scale;

    public float Scale
    {
        get => scale;
        set
        {
            for (int i = 0; i < voxels.Count; i++) voxels[i].SetScale(value);
            scale = value;
        }
    }

    /// <summary>Switched-off entries over all entries; NaN for an empty group.</summary>
    public float Percentage
    {
        get
        {
            int off = 0;
            for (int i = 0; i < voxels.Count; i++) if (!voxels[i].active) off++;
            return off / (float)voxels.Count;
        }
    }

    public Voxel GetVoxel(bool active)
    {
        for (int i = 0; i < voxels.Count; i++) if (voxels[i].active == active) return voxels[i];
        return Voxel.Empty;
    }

    public void SetVoxel(Voxel voxel)
    {
        int i = IndexOf(voxel.hash);
        voxels[i] = voxel;
    }

    public void SetMaterial(Color color, Color color2)
    {
        foreach (var v in voxels) v.SetMaterial(color, color2);
    }

    public void ToggleGroup(bool value)
    {
        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            v.sceneObject?.SetActive(value);
            v.active = value;
            voxels[i] = v;
        }
    }

    public void ToggleVoxel(int hash, bool value)
    {
        int i = IndexOf(hash);
        var v = voxels[i];
        v.sceneObject?.SetActive(value);
        v.active = value;
        voxels[i] = v;
    }

    int IndexOf(int hash)
    {
        for (int i = 0; i < voxels.Count; i++) if (voxels[i].hash == hash) return i;
        throw new KeyNotFoundException($"no voxel {hash} in this group");
    }

    public void CollectVoxels(Transform? target, string voxelTag, float voxelRadius)
    {
        voxels = [];
        if (target.IsMissing()) return;
        for (int i = 0; i < target.ChildCount; i++)
        {
            var go = target.GetChild(i).GameObject;
            voxels.Add(new Voxel(go));
            go.Tag = voxelTag;
            var sphere = go.GetComponent<SphereCollider>() ?? go.AddComponent<SphereCollider>();
            sphere.Center = System.Numerics.Vector3.Zero;
            sphere.Radius = voxelRadius;
            sphere.IsTrigger = true;
        }
        Scale = 1f;
    }
}

/// <summary>Marks a body-part object; its direct children are the part's voxels.</summary>
public sealed class GroupSetuper : Component
{
    public GroupType groupType;
}
