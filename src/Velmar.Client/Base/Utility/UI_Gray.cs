using System.Collections;
using Game.Base.Local;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;

namespace Velmar;

/// <summary>
/// Swaps the grey material (loaded through the asset component from <see cref="BaseConst.GRAY_MATERIAL_PATH"/>)
/// into the image on its object and back. A grey request made before the material has loaded waits for it, one
/// check per frame, while the component is active; an un-grey request ends such a wait and restores the image's
/// original material at once. A failed load logs "LoadAsset Fail. Path={0}" and ends the wait, leaving the image
/// as it is. <see cref="SetGrayImg"/> greys a control or a hierarchy with one shared material instead.
/// </summary>
public class UI_Gray : SceneComponent
{
    private UiImage? m_image;
    private Material? m_grayMaterial;
    private Material? m_originalMaterial;
    private bool m_needSetGrayOnStart;
    private bool m_loadFailed;
    private Routine? m_waiting;
    private static Material? s_globalGrayMaterial;

    private void WhenCreated()
    {
        if (m_grayMaterial == null)
        {
            LoadGrayMaterial(material =>
            {
                if (IsDestroyed) return;
                m_grayMaterial = material;
                m_loadFailed = material == null;
            });
        }
        m_image = GetComponent<UiImage>();
        if (m_image != null) m_originalMaterial = m_image.Material;
    }

    private void WhenFirstFrame()
    {
        if (!m_needSetGrayOnStart) return;
        SetGray(true, false);
        m_needSetGrayOnStart = false;
    }

    private void WhenEnabled()
    {
        if (!m_needSetGrayOnStart) return;
        m_needSetGrayOnStart = false;
        SetGray(true, false);
    }

    private void WhenDestroyed() => StopAllRoutines();

    /// <summary>Greys (<paramref name="isGray"/>) or restores the image on this object; <paramref name="recursion"/> has no effect.</summary>
    public void SetGray(bool isGray, bool recursion = true)
    {
        if (m_image == null) m_image = GetComponent<UiImage>();
        if (m_image == null)
        {
            m_needSetGrayOnStart = isGray;
            return;
        }
        var renderer = GetComponent<UiRenderer>();
        if (!isGray)
        {
            m_needSetGrayOnStart = false;
            StopWaiting();
            Apply(m_image, renderer, m_originalMaterial);
            return;
        }
        if (IsActiveAndEnabled)
        {
            StopWaiting();
            m_waiting = StartRoutine(WaitAndApply(m_image, renderer));
        }
        else if (m_grayMaterial != null) Apply(m_image, renderer, m_grayMaterial);
        else m_needSetGrayOnStart = true;
    }

    private void StopWaiting()
    {
        if (m_waiting is { IsRunning: true } r) r.Stop();
        m_waiting = null;
    }

    private IEnumerator WaitAndApply(UiImage image, UiRenderer? renderer)
    {
        while (m_grayMaterial == null)
        {
            if (m_loadFailed) yield break;
            yield return null;
        }
        if (image != null) Apply(image, renderer, m_grayMaterial);
        m_waiting = null;
    }

    private static void Apply(UiImage image, UiRenderer? renderer, Material? material)
    {
        image.Material = material ?? UiGraphic.DefaultMaterial;
        if (renderer != null && renderer.MaterialCount > 0) renderer.SetMaterial(material ?? UiGraphic.DefaultMaterial, 0);
    }

    /// <summary>
    /// Greys or un-greys the graphic on <paramref name="transform"/>, or with <paramref name="includeAllChildren"/>
    /// every image of its hierarchy (inactive ones too), with the shared grey material (loaded on first need; a
    /// <paramref name="customMaterial"/> replaces it for this and later calls). Un-greying gives the default UI
    /// material at once. Earlier materials are not remembered and the renderer's slot is not touched.
    /// </summary>
    public static void SetGrayImg(Transform? transform, bool isGray, bool includeAllChildren = false, Material? customMaterial = null)
    {
        if (transform == null) return;
        if (customMaterial != null) s_globalGrayMaterial = customMaterial;
        if (!isGray || s_globalGrayMaterial != null)
        {
            ApplyShared(transform, isGray ? s_globalGrayMaterial : null, includeAllChildren);
            return;
        }
        LoadGrayMaterial(material =>
        {
            if (material == null) return;
            s_globalGrayMaterial = material;
            if (transform != null) ApplyShared(transform, material, includeAllChildren);
        });
    }

    private static void ApplyShared(Transform transform, Material? material, bool includeAllChildren)
    {
        var m = material ?? UiGraphic.DefaultMaterial;
        if (!includeAllChildren)
        {
            if (transform.SceneObject.GetComponent<UiGraphic>() is { } graphic) graphic.Material = m;
            return;
        }
        foreach (var image in transform.SceneObject.GetComponentsInChildren<UiImage>(includeInactive: true)) image.Material = m;
    }

    /// <summary>Loads the grey material through the asset component; a missing one is logged and given as null.</summary>
    private static void LoadGrayMaterial(Action<Material?> done)
    {
        var resource = GameEntry.GetComponent<ResourceComponent>();
        if (resource == null)
        {
            VelmarLog.Error("LoadAsset Fail. Path={0}", BaseConst.GRAY_MATERIAL_PATH);
            done(null);
            return;
        }
        resource.LoadAsset(BaseConst.GRAY_MATERIAL_PATH, typeof(Material), asset =>
        {
            if (asset == null) VelmarLog.Error("LoadAsset Fail. Path={0}", BaseConst.GRAY_MATERIAL_PATH);
            done(asset as Material);
        }, "");
    }
}
