/*
 * Checks the defaults of BaseFormData and the lookup of form settings through VelmarFormUtility.
 * The utility keeps its handler in static state, so the test sets that state itself before each
 * lookup and clears it at the end.
 */
using Velmar.Base;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Shared;

[Collection(RuntimeCollection.Name)]
public class FormDataTests
{
    private sealed class Table : IVelmarFormHandler
    {
        private sealed class Entry : IVelmarFormData
        {
            public string AssetPath { get; set; } = "";
            public bool AllowMultiInstance { get; set; }
            public string GroupName { get; set; } = "";
            public bool PauseCoveredUIForm { get; set; }
        }

        /// <summary>
        /// The path carries the form id, so "form/3" shows that the id reached the handler.
        /// </summary>
        public IVelmarFormData GetData(int formId) => new Entry { AssetPath = "form/" + formId, GroupName = "Normal" };
    }

    [Fact]
    public void Base_form_data_answers_the_types_default_for_every_key_and_keeps_its_close_action()
    {
        IFormData data = new BaseFormData();
        Assert.Equal(0, data.GetValue<int>("count"));
        Assert.Null(data.GetValue<string>("name"));
        Assert.False(data.GetValue<bool>("flag"));
        int closed = 0;
        data.OnClose = () => closed++;
        data.OnClose();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_form_table_answers_through_its_handler_and_without_one_raises_its_error()
    {
        // Removes a handler that earlier code may have set, so the first lookup is certain to
        // fail.
        VelmarFormUtility.Init(null);
        var e = Assert.Throws<InvalidOperationException>(() => VelmarFormUtility.GetData(3));
        Assert.Equal("VelmarFormUtility未初始化", e.Message);
        VelmarFormUtility.Init(new Table());
        Assert.Equal("form/3", VelmarFormUtility.GetData(3).AssetPath);
        // Going back to null must bring the error back, and it keeps this table from reaching
        // later tests.
        VelmarFormUtility.Init(null);
        Assert.Throws<InvalidOperationException>(() => VelmarFormUtility.GetData(3));
    }
}
