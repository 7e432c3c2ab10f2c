/*
 * Joins folder and file with a slash and asks the engine's Resources for an asset of the matching
 * type, keeping no cache here and passing a null result on to the caller.
 */
using Tugwater.Engine;

namespace TavroUtils.ResourceManagament;

/// <summary>Loading assets from the resource store by folder and file name.</summary>
public static class ResourceUtils
{
    public static GameObject? LoadSceneObject(string folder, string file) => Resources.Load<GameObject>(folder + "/" + file);

    /// <summary>
    /// With the default folder, bonus level "3" is loaded from "levels/_bonus/3".
    /// </summary>
    public static GameObject? LoadLevel(string file, bool bonus = false, string folder = "levels") =>
        Resources.Load<GameObject>(bonus ? folder + "/_bonus/" + file : folder + "/" + file);

    public static Sprite? LoadSprite(string folder, string file) => Resources.Load<Sprite>(folder + "/" + file);

    public static Material? LoadMaterial(string file, string folder = "materials") => Resources.Load<Material>(folder + "/" + file);
}
