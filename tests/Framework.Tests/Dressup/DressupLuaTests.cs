/*
 * Drives the dress-up classes from Lua scripts, which reach them through the CS table. C# code
 * first sets up the resources or scene objects, the script then makes its calls and joins what it
 * saw into one string, and the test compares that string. Resources have to be registered before
 * the script runs, because it refers to them by path.
 */
using Engine;
using Framework.Tests.Lua;
using Tovrell;
using static Framework.Tests.Dressup.DressupFixture;

namespace Framework.Tests.Dressup;

public sealed class DressupLuaTests : LuaHostTest
{
    [Fact]
    public void Lua_builds_and_redresses_an_avatar_through_the_singleton_in_the_usual_calling_order()
    {
        RegisterSkeleton();
        RegisterTexture("assets/tex/red", "red", 32, new Color32(255, 0, 0, 255));
        RegisterTexture("assets/tex/blue", "blue", 32, new Color32(0, 0, 255, 255));
        RegisterPart("assets/parts/head01", "head01", ["Head"], Texture("skin", 16, new Color32(250, 200, 160, 255)));
        // RegisterTexture returns the texture it registers, so the part's material shows one named
        // "red", the name that the script's texture rows use for body01.
        RegisterPart("assets/parts/body01", "body01", ["Spine"], RegisterTexture("assets/tex/red", "red", 32, new Color32(255, 0, 0, 255)));
        RegisterPart("assets/parts/body02", "body02", ["Spine"], Texture("body02", 16, new Color32(0, 255, 0, 255)));

        // The tables and the current role are set before InitializeRole, and the swap comes after
        // it because ReplaceTexture needs a worn mesh.
        object? result = Lua("""
            local D = CS.Tovrell.DressupSystem.GetSington()
            D.MeshInfo = { { "head", "head01", "assets/parts/head01" }, { "body", "body01", "assets/parts/body01" },
                           { "body", "body02", "assets/parts/body02" } }
            D.TexInfo = { { "red", "assets/tex/red", "body", "diffuse", "blue", "body01" },
                          { "blue", "assets/tex/blue", "body", "diffuse", "red", "body01" } }
            local role = CS.Tovrell.Role("assets/role/skeleton.prefab")
            D.CurrentRole = role
            D:SetCurrentRole(role.Hips)
            D:InitializeRole(role, { { "body", "body01" }, { "head", "head01" } }, false)
            local swapped = D:ReplaceTexture("body01", "blue")
            D:ReplaceMesh(role, "body", "body02", true)
            local smr = role.Hips:GetComponent(CS.Engine.SkinnedMeshRenderer)
            return tostring(swapped) .. " " .. D.CurrentParts["body"] .. " " .. smr.sharedMesh.subMeshCount
            """);

        // Head and body02 would give two sub-meshes if left separate; the last ReplaceMesh asks
        // for combining, hence 1.
        Assert.Equal("true body02 1", result);
        Assert.Same(DressupSystem.GetSington(), DressupSystem.GetSington());
    }

    [Fact]
    public void Lua_optimises_a_skeleton_through_a_manifest_it_fills_and_rebuilds_it()
    {
        var root = new GameObject("Avatar");
        // Child returns the object it creates, so the nested calls build a chain, Avatar → Hips →
        // Spine → Head.
        Child(Child(Child(root, "Hips"), "Spine"), "Head");

        // Only the path listed in the manifest survives flattening, as a direct child of the root;
        // the restore afterwards needs no manifest.
        object? result = Lua("""
            local root = CS.Engine.GameObject.Find("Avatar")
            local manifest = CS.Tovrell.SkeletonManifest()
            manifest.bpPaths = { "Hips/Spine/Head" }
            CS.Tovrell.ModelUtil.OptimizeTransformHierarchy(root, manifest)
            local flat = tostring(root.transform:Find("Hips") == nil) .. " " .. root.transform:GetChild(0).name
            CS.Tovrell.ModelUtil.DeoptimizeTransformHierarchy(root)
            return flat .. " " .. tostring(root.transform:Find("Hips/Spine/Head") ~= nil)
            """);

        Assert.Equal("true Head true", result);
    }
}
