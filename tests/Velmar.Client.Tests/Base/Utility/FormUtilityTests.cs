/*
 * Checks how FormUtility tracks open forms and elects the top-level one. The registry is static
 * and holds a list of open forms, a separate list of candidates and the current top-level form.
 * Tests build forms with a given canvas sorting order, add and remove them, and read the elected
 * name, the last opened form and the count. Reset empties that state around each test, as it would
 * otherwise carry over.
 */
using System.Reflection;
using Velmar.Base;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

/// <summary>
/// A second form type beside TestForm, so that the type query has something to tell apart.
/// </summary>
public sealed class OtherForm : UGuiForm;

/// <summary>The open-form registry; each test starts from an empty registry (it lives for the process).</summary>
[Collection(RuntimeCollection.Name)]
public class FormUtilityTests : IDisposable
{
    private readonly TestEngine m_E = new();
    private readonly LogCapture m_Log = new();

    public FormUtilityTests() => Reset();

    /// <summary>
    /// The registry is emptied first, then the log and the engine are disposed in the reverse order
    /// of their creation.
    /// </summary>
    public void Dispose()
    {
        Reset();
        m_Log.Dispose();
        m_E.Dispose();
    }

    private static void Reset()
    {
        // The private fields are found by name, so renaming one in FormUtility makes these tests
        // fail with a null reference instead of a compile error. The top-level form is cleared
        // separately because emptying the lists does not start an election.
        var t = typeof(FormUtility);
        ((List<UGuiForm>)t.GetField("m_OpenForms", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Clear();
        ((List<UGuiForm>)t.GetField("m_SignalForms", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Clear();
        t.GetField("currentTopLevelForm", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
    }

    private static UGuiForm Form(string name, int order, bool other = false)
    {
        var o = new SceneObject(name, typeof(RectLayout));
        // The canvas carries the sorting order that the registry compares between forms.
        o.AddComponent<UiCanvas>().SortingOrder = order;
        return other ? o.AddComponent<OtherForm>() : o.AddComponent<Client.Tests.Base.UI.TestForm>();
    }

    [Fact]
    public void The_top_level_form_is_the_highest_order_and_of_equal_orders_the_later_one()
    {
        var a = Form("A(Clone)", 100);
        var b = Form("B", 100);
        var low = Form("Low", 50);
        FormUtility.AddOpenForm(a);
        FormUtility.AddOpenForm(b);
        // Both have order 100, and the later one takes over from A on a tie.
        Assert.Equal("B", FormUtility.CurrentUIFormName);
        FormUtility.AddOpenForm(low);
        // Last opened and top-level are separate answers: Low was added last, but its order of 50
        // does not beat 100.
        Assert.Same(low, FormUtility.LastOpenGuiForm);
        Assert.Equal("B", FormUtility.CurrentUIFormName);
        FormUtility.RemoveOpenForm(b);
        Assert.Equal("A", FormUtility.CurrentUIFormName);       // "(Clone)" removed
        Assert.Equal(2, FormUtility.OpenFormsCount);
        Assert.Contains("[velmar-game]FormUtility Open Form( name: A, sortOrder: 100)", m_Log.Entries.Select(e => e.Message?.ToString()));
        Assert.Contains($"[velmar-game]FormUtility csortOrder <= formOrder  {b}", m_Log.Entries.Select(e => e.Message?.ToString()));
    }

    [Fact]
    public void Removing_a_form_that_is_not_on_top_still_elects_and_may_pick_a_later_form_of_the_same_order()
    {
        var a = Form("A", 100);
        var b = Form("B", 100);
        var c = Form("C", 10);
        FormUtility.AddOpenForm(a);
        FormUtility.AddOpenForm(c);
        // B joins at order 50, becomes 100 later: only an election notices
        var canvas = b.GetComponent<UiCanvas>()!;
        // At 50, B does not displace A when it is added. Raising it to 100 afterwards changes
        // nothing until removing C starts an election over A and B, where the tie goes to the
        // later B.
        canvas.SortingOrder = 50;
        FormUtility.AddOpenForm(b);
        canvas.SortingOrder = 100;
        Assert.Equal("A", FormUtility.CurrentUIFormName);
        FormUtility.RemoveOpenForm(c);
        Assert.Equal("B", FormUtility.CurrentUIFormName);
    }

    [Theory]
    [InlineData("UIPopupSysForm")]
    [InlineData("UIPopupSysForm(Clone)")]
    [InlineData("UITaskMaskForm")]
    [InlineData("UIAccountLevelUpForm(Clone)")]
    public void An_excluded_form_counts_as_open_but_never_becomes_the_top_level_form(string name)
    {
        var a = Form("A", 1);
        // Order 999 would win easily, so only the exclusion by name keeps this form from the top.
        // The clone suffix is removed before the name is compared.
        var popup = Form(name, 999);
        FormUtility.AddOpenForm(a);
        FormUtility.AddOpenForm(popup);
        Assert.Equal(2, FormUtility.OpenFormsCount);
        Assert.Same(popup, FormUtility.LastOpenGuiForm);
        Assert.Equal("A", FormUtility.CurrentUIFormName);
        FormUtility.RemoveOpenForm(a);
        // The popup is still open, yet the election finds no candidate and the name is empty.
        Assert.Equal("", FormUtility.CurrentUIFormName);
        Assert.Contains($"[velmar-game]FormUtility unSignalFormNames contain {name.Replace("(Clone)", "")}.", m_Log.Entries.Select(e => e.Message?.ToString()));
    }

    [Fact]
    public void Adding_an_open_form_again_moves_it_to_the_end_and_it_stays_electable_after_one_removal()
    {
        var a = Form("A", 5);
        var b = Form("B", 1);
        FormUtility.AddOpenForm(a);
        FormUtility.AddOpenForm(b);
        // The open forms go from A, B to B, A, while the candidates become A, B, A. One removal
        // then takes a single A from each list, and the remaining candidate wins with 5 against 1.
        FormUtility.AddOpenForm(a);
        Assert.Equal(2, FormUtility.OpenFormsCount);
        Assert.Same(a, FormUtility.LastOpenGuiForm);
        FormUtility.RemoveOpenForm(a);                            // its second entry among the candidates remains
        Assert.Equal("A", FormUtility.CurrentUIFormName);
        Assert.Equal(1, FormUtility.OpenFormsCount);
    }

    [Fact]
    public void Removing_the_only_form_leaves_no_top_level_form()
    {
        var a = Form("A", 5);
        FormUtility.AddOpenForm(a);
        FormUtility.RemoveOpenForm(a);
        Assert.Equal("", FormUtility.CurrentUIFormName);
        Assert.Null(FormUtility.LastOpenGuiForm);
        Assert.Equal(0, FormUtility.OpenFormsCount);
    }

    [Fact]
    public void Destroyed_forms_are_never_elected_and_are_cleared_one_per_add()
    {
        var a = Form("A", 5);
        var b = Form("B", 9);
        var c = Form("C", 1);
        FormUtility.AddOpenForm(a);
        FormUtility.AddOpenForm(b);
        FormUtility.AddOpenForm(c);
        // Destroying a form does not take it out of the registry. B has the highest order, 9, so
        // it would win the next election if destroyed forms were not skipped.
        EngineObject.DestroyImmediate(b.SceneObject);
        FormUtility.RemoveOpenForm(c);
        Assert.Equal("A", FormUtility.CurrentUIFormName);         // the election skips the destroyed B
        EngineObject.DestroyImmediate(a.SceneObject);
        // X was never added; removing it still starts an election, which is all this call is for.
        FormUtility.RemoveOpenForm(Form("X", 0));                 // an election over destroyed forms only
        Assert.Equal("", FormUtility.CurrentUIFormName);          // and so does the fallback to the last entry
        Assert.Equal(2, FormUtility.OpenFormsCount);
        // Two destroyed entries, A and B, are left. This add clears one of them and appends D, so
        // the count stays at 2.
        FormUtility.AddOpenForm(Form("D", 0));
        Assert.Equal(2, FormUtility.OpenFormsCount);              // one destroyed entry cleared
        Assert.Equal("D", FormUtility.CurrentUIFormName);
    }

    [Fact]
    public void IsFormOpen_asks_for_a_form_of_a_type_or_a_derived_one()
    {
        FormUtility.AddOpenForm(Form("O", 0, other: true));
        Assert.True(FormUtility.IsFormOpen<OtherForm>());
        // The open OtherForm also answers for its base type, but not for its sibling TestForm
        // below.
        Assert.True(FormUtility.IsFormOpen<UGuiForm>());
        Assert.False(FormUtility.IsFormOpen<Client.Tests.Base.UI.TestForm>());
    }
}
