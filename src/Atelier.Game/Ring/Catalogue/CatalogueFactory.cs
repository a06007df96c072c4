using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;
using Image = Atelier.Engine.Rendering.Images.Image;

using Atelier.Game.Content;

namespace Atelier.Game;

/// <summary>
/// Puts the catalogue into a scene: one object carrying <see cref="PartList"/> and <see cref="PartCategory"/>,
/// built in the start scene and kept across loads, since the login reply already files owned parts by it.
/// </summary>
public static class CatalogueFactory
{
    public const string ObjectName = "PartCatalogue";

    /// <summary>The folder under the data folder where start-up pictures are cached.</summary>
    public static string CacheFolder => Path.Combine(Atelier.Engine.Storage.AppFolders.PersistentDataPath, "Cache");

    /// <summary>The start scene's catalogue: content made from the recipes, thumbnails cached in the data folder.</summary>
    /// <remarks>A catalogue already kept from an earlier load is reused, so a second load builds nothing.</remarks>
    public static PartList CreateForStart(Scene scene) =>
        PartList.Instance is { IsDestroyed: false } kept && ReferenceEquals(kept.gameObject.Engine, scene.engine)
            ? kept
            : Create(scene, CatalogueContent.Build(CacheFolder));

    public static PartList Create(Scene scene, CatalogueContent content, SpecData? data = null)
    {
        var carrier = scene.CreateObject(ObjectName);
        var list = carrier.AddComponent<PartList>();
        var category = carrier.AddComponent<PartCategory>();
        Fill(list, content, data);
        category.Build(list);
        category.BuildIndex();
        return list;
    }

    /// <summary>
    /// A catalogue that is filled when <paramref name="coming"/> is done, so the scene need not wait for the models
    /// and thumbnails of a first start; <see cref="PartList.IsReady"/> says when it is.
    /// </summary>
    public static PartList CreateWhenReady(Scene scene, Task<CatalogueContent> coming)
    {
        var carrier = scene.CreateObject(ObjectName);
        var list = carrier.AddComponent(new PartList { _awaitingContent = true });
        var category = carrier.AddComponent<PartCategory>();
        list.FillWhenReady(coming, category);
        return list;
    }

    /// <summary>Fills a catalogue from the recipes in game-data order, replacing what it held.</summary>
    public static void Fill(PartList list, CatalogueContent content, SpecData? data = null)
    {
        list._ringStonePrefabs.Clear();
        list._ringBezelPrefabs.Clear();
        list._ringShankPrefabs.Clear();
        list._stoneMaterailOriginals.Clear();
        list._shankMaterialOriginals.Clear();
        list._ingameBg.Clear();
        Fill(list, content, content.Atlas, data);
        list.FillNames();
    }

    static void Fill(PartList list, CatalogueContent content, SpriteAtlas atlas, SpecData? data)
    {
        // Catalogue order follows the game-data tables, so lists show parts in their row order.
        data ??= SpecDataManager.Instance?.data;
        IEnumerable<string> Order(IEnumerable<string> recipeNames, IEnumerable<SpecPartBase>? rows) =>
            rows is null ? recipeNames : rows.Select(r => r.res_name).Where(recipeNames.Contains).Concat(recipeNames).Distinct();

        foreach (var name in Order(PartRecipes.Cuttings.Keys, data?.specPartCutting))
            list._ringStonePrefabs.Add(Template(name, content.Models[name], atlas));
        foreach (var name in Order(PartRecipes.Bezels.Keys, data?.specPartBezel))
            list._ringBezelPrefabs.Add(Template(name, content.Models[name], atlas));
        foreach (var name in Order(PartRecipes.Shanks.Keys, data?.specPartShank))
            list._ringShankPrefabs.Add(Template(name, content.Models[name], atlas));
        foreach (var name in Order(MaterialRecipes.All.Keys, data?.specPartMaterial))
        {
            var group = new GameObject(name).AddComponent<MaterialGroup>();
            group._base = content.Materials[name];
            group._reflect = content.Materials[name];
            group._thumbnail = atlas.Get(name);
            var isStone = name.StartsWith("fct_", StringComparison.Ordinal) || name.StartsWith("cc_", StringComparison.Ordinal);
            (isStone ? list._stoneMaterailOriginals : list._shankMaterialOriginals).Add(group);
        }
        foreach (var name in Order(BackgroundRecipes.All.Keys, data?.specPartBg))
        {
            var recipe = BackgroundRecipes.All[name];
            var bg = new GameObject(name).AddComponent<BackgroundGroup>();
            bg._thumbnail = atlas.Get(name);
            bg._background = LooseSprite(name, content.Backgrounds);
            bg._isHidden = recipe.IsBase;
            bg._isColor = recipe.IsColor;
            bg._color = recipe.Tint is { } t ? Color.FromBytes(t.R, t.G, t.B) : Color.White;
            if (content.Thumbnails.TryGetValue(name, out var look)) bg._halo = BackgroundGroup.HaloFor(MeanLightness(look));
            list._ingameBg.Add(bg);
        }
    }

    /// <summary>The mean lightness of a picture as shown (0 black .. 1 white), by its luma.</summary>
    public static float MeanLightness(Atelier.Engine.Rendering.Images.Image picture)
    {
        double sum = 0;
        var px = picture.Pixels;
        for (int i = 0; i + 3 < px.Length; i += 4) sum += 0.2126 * px[i] + 0.7152 * px[i + 1] + 0.0722 * px[i + 2];
        return px.Length < 4 ? 1f : (float)(sum / (px.Length / 4) / 255.0);
    }

    // Sprites keep only a texture's id and the backend finds it through a weak reference: the catalogue keeps its
    // backgrounds' textures alive for the whole run.
    static readonly List<UITexture> s_backgroundTextures = new();

    // the picture is drawn when the background is first shown, not when the catalogue is filled, and lives on the
    // GPU alone once uploaded: it is drawn again should its upload go while no screen shows it
    static Sprite LooseSprite(string name, LazyImages backgrounds)
    {
        const int w = BackgroundRecipes.Width, h = BackgroundRecipes.Height;
        var texture = new UITexture("bg/" + name, w, h, () => backgrounds.MakeUnkept(name).Pixels, canRemake: true) { UploadOnce = true };
        lock (s_backgroundTextures) s_backgroundTextures.Add(texture);
        return new Sprite(name, texture.Ref, new Rect(0, 0, w, h), SpriteBorder.None, w, h);
    }

    /// <summary>A template tree: the part object, its bezel holders ("B_bezel_i") and stone groups ("stone_group_i").</summary>
    public static PartTemplate Template(string name, PartModel model, SpriteAtlas? atlas)
    {
        var root = new GameObject(name);
        var template = root.AddComponent<PartTemplate>();
        template._model = model;
        template._thumbnail = atlas?.Get(name);
        for (var i = 0; i < model.BezelHolders.Count; i++) Holder(root.CreateChild("B_bezel_" + i), model.BezelHolders[i]);
        for (var g = 0; g < model.StoneGroups.Count; g++)
        {
            var group = root.CreateChild("stone_group_" + g);
            for (var k = 0; k < model.StoneGroups[g].Count; k++) Holder(group.CreateChild("stone_" + k), model.StoneGroups[g][k]);
        }
        // claws that close on the stone stand apart under "mod", where the metal reaches them
        if (model.SeatOf(0)?.Claws is { Count: > 0 } claws)
        {
            var mod = root.CreateChild("mod");
            for (var i = 0; i < claws.Count; i++) mod.CreateChild("claw_" + i).transform.localRotation = claws[i].Rotation;
        }
        return template;
    }

    static void Holder(GameObject holder, HolderPose pose)
    {
        holder.transform.localPosition = pose.Position;
        holder.transform.localRotation = pose.Rotation;
        holder.transform.localScale = new Vector3(pose.Size);
    }
}
