/*
 * Checks the objects that the dress-up system works on: the role around a skeleton instance, and
 * the mesh and texture elements that load one asset each. The role tests go through its name,
 * controller path and spring bones, and observe the effect on the GameObject in Hips. The element
 * tests load registered paths and show which data is shared with the asset and what happens when a
 * path has none.
 */
using Engine;
using Engine.Animation;
using Framework.Tests.Core;
using Tovrell;
using static Framework.Tests.Dressup.DressupFixture;

namespace Framework.Tests.Dressup;

public sealed class DressupRecordTests : CoreTest
{
    [Fact]
    public void A_role_drops_the_templates_part_renderers_at_the_end_of_the_frame_and_adds_its_own_on_the_root()
    {
        RegisterSkeleton(extra: root => Child(root, "oldBody").AddComponent<SkinnedMeshRenderer>());
        // The constructor instantiates the template and marks its old part renderers for removal.
        // They can still be found until the frame ends, so code that runs in the same frame sees
        // both old and new ones.
        var role = new Role(Skeleton);
        Assert.Equal("Hips (Clone)", role.Name);
        Assert.NotNull(role.Hips!.transform.Find("oldBody"));
        Step();
        Assert.Null(role.Hips.transform.Find("oldBody"));
        Assert.NotNull(role.Hips.GetComponent<SkinnedMeshRenderer>());
        role.Name = "Avatar";
        Assert.Equal("Avatar", role.Hips.name);
        Assert.Equal(Skeleton, role.Path);
        // A role made around an existing object has no template path.
        Assert.Null(new Role(new GameObject("given")).Path);
    }

    [Fact]
    public void The_controller_path_loads_once_and_empty_values_keep_the_current_controller()
    {
        var first = new AnimatorController { name = "first" };
        Resources.Register<AnimatorController>("assets/anim/role.controller", () => first);
        var role = new Role(new GameObject("r"));
        Animator animator = role.Hips!.AddComponent<Animator>();

        role.RTAC = "assets/anim/role.controller";
        Assert.Same(first, animator.runtimeAnimatorController);
        // Clearing the animator by hand shows whether a later assignment applies the controller
        // again. The setter compares paths and doesn't look at the animator.
        animator.runtimeAnimatorController = null;
        role.RTAC = "assets/anim/role.controller"; // unchanged path: not loaded or applied again
        role.RTAC = "";
        role.RTAC = null;
        Assert.Null(animator.runtimeAnimatorController);
        Assert.Equal("assets/anim/role.controller", role.RTAC);
        role.RTAC = "assets/anim/missing.controller";
        Assert.Null(animator.runtimeAnimatorController); // a missing controller is applied as none
    }

    [Fact]
    public void AttachPhysics_replaces_every_spring_bone_by_copies_without_the_stiffness()
    {
        var role = new Role(new GameObject("r"));
        Child(role.Hips!, "Tail").AddComponent<SpringBone>();
        var source = new GameObject("src").AddComponent<SpringBone>();
        source.damping = 0.4f;
        source.stiffness = 0.9f;
        source.gravity = Vector3.down;
        source.colliders.Add(null);

        // One copy is made per list entry, so the same source twice gives two components. They sit
        // on the root, and the earlier bone on "Tail" is gone without a Step.
        role.AttachPhysics([source, source]);
        SpringBone[] bones = role.Hips!.GetComponentsInChildren<SpringBone>();
        Assert.Equal(2, bones.Length);
        Assert.All(bones, b => Assert.Same(role.Hips, b.gameObject));
        Assert.Equal(0.4f, bones[0].damping);
        Assert.Equal(Vector3.down, bones[0].gravity);
        // The source had 0.9; the copy keeps the component's initial 0.1.
        Assert.Equal(0.1f, bones[0].stiffness);
        // The collider list is shared by reference, so a change made through one bone shows in the
        // source and in its copies.
        Assert.Same(source.colliders, bones[1].colliders);

        role.UsePhysics(false);
        Assert.All(bones, b => Assert.False(b.enabled));
        // An empty list still removes the bones that are there.
        role.AttachPhysics([]);
        Assert.Empty(role.Hips.GetComponentsInChildren<SpringBone>());
    }

    [Fact]
    public void Mesh_elements_read_the_asset_renderer_itself_and_texture_elements_forget_the_part()
    {
        Texture2D red = RegisterTexture("assets/tex/red", "red", 16, new Color32(255, 0, 0, 255));
        RegisterPart("assets/parts/body01", "body01", ["Spine"], red, extra: root => root.AddComponent<SpringBone>());
        var a = new MeshElement("body", "assets/parts/body01");
        var b = new MeshElement("body", "assets/parts/body01");
        // Both elements hold the asset's own renderer, not a clone. A change to its material
        // therefore reaches whatever else uses that part.
        Assert.Same(a.Smr, b.Smr);
        Assert.Same(a.Smr!.sharedMaterial, b.Smr!.sharedMaterial);
        Assert.Equal("mesh", a.Name);
        Assert.Equal("body", a.Part);
        Assert.Single(a.SpringBoneList);
        // A path without an asset fails in the constructor, for mesh and texture elements alike.
        Assert.Throws<NullReferenceException>(() => new MeshElement("body", "assets/parts/none"));

        var tex = new TexElement("assets/tex/red", "body", TexElement.DIFFUSE, "red64", "body01");
        // The "body" passed to the constructor is not kept, so Part cannot be used to find the
        // texture's part; WhichMesh names its mesh.
        Assert.Null(tex.Part);
        Assert.Equal(("red", 16, "red64", "body01", "diffuse"), (tex.Name, tex.TexSize, tex.TwinName, tex.WhichMesh, tex.TexType));
        Assert.Throws<NullReferenceException>(() => new TexElement("assets/tex/none", "body", "diffuse", null, "body01"));
    }
}
