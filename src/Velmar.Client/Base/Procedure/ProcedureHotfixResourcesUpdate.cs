/*
 * Holds the state and the progress text of a resource update. OnEnter moves the expected count and
 * total size out of the procedure owner's data into fields and resets the counters, and OnUpdate
 * waits for the completion flag before going to code loading. RefreshProgress combines those
 * totals with the per-resource lengths in the list, and formats sizes through GetByteLengthString.
 * OnLeave destroys the progress form if one is held.
 */
using System.Globalization;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Downloaded length of one resource of the older update flow.</summary>
    public class UpdateLengthData
    {
        public UpdateLengthData(string name) => Name = name;

        public string Name { get; }

        public int Length { get; set; }
    }

    /// <summary>Resource update of the older update flow; nothing starts or reports its downloads.</summary>
    public class ProcedureHotfixResourcesUpdate : ProcedureBase
    {
        /// <summary>
        /// Gate for OnUpdate: while it is false the procedure stays current.
        /// </summary>
        private bool m_UpdateResourcesComplete;
        private int m_UpdateCount;
        private long m_UpdateTotalCompressedLength;
        private int m_UpdateSuccessCount;
        /// <summary>
        /// One entry per resource; RefreshProgress sums the lengths, so a resource listed twice
        /// would be counted twice.
        /// </summary>
        private readonly List<UpdateLengthData> m_UpdateLengthData = new();
        private UpdateResourceForm? m_UpdateResourceForm;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            m_UpdateResourcesComplete = false;
            // Each value is read and then removed from the owner, so it serves one entry only and
            // a later entry can't pick up an old total.
            procedureOwner.TryGetData("UpdateResourceCount", out m_UpdateCount);
            procedureOwner.RemoveData("UpdateResourceCount");
            procedureOwner.TryGetData("UpdateResourceTotalCompressedLength", out m_UpdateTotalCompressedLength);
            procedureOwner.RemoveData("UpdateResourceTotalCompressedLength");
            m_UpdateSuccessCount = 0;
            m_UpdateLengthData.Clear();
            m_UpdateResourceForm = null;
        }

        protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
        {
            // The form is optional; when held, its scene object is destroyed and the reference
            // dropped, so a second leave does nothing here.
            if (m_UpdateResourceForm != null)
            {
                EngineObject.Destroy(m_UpdateResourceForm.SceneObject);
                m_UpdateResourceForm = null;
            }
            base.OnLeave(procedureOwner, isShutdown);
        }

        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (!m_UpdateResourcesComplete) return;
            ChangeState<ProcedureHotfixCodeInit>(procedureOwner);
        }

        private void StartUpdateResources(object? userData) { }

        private void OnResourceUpdateStart(object? sender, EventArgs e) { }

        private void OnResourceUpdateChanged(object? sender, EventArgs e) { }

        private void OnResourceUpdateSuccess(object? sender, EventArgs e) { }

        private void OnResourceUpdateFailure(object? sender, EventArgs e) { }

        /// <summary>The progress text: counts, sizes, share and speed.</summary>
        internal string RefreshProgress(float currentSpeed)
        {
            long currentTotalUpdateLength = 0L;
            foreach (var d in m_UpdateLengthData) currentTotalUpdateLength += d.Length;
            // The cast to float comes before the division, which would otherwise be a whole-number
            // division: 512 of 2048 bytes gives 0.25, not 0. A total of zero gives 0 instead of a
            // division by zero.
            float progressTotal = m_UpdateTotalCompressedLength > 0 ? (float)currentTotalUpdateLength / m_UpdateTotalCompressedLength : 0f;
            string progress = progressTotal.ToString("F2", CultureInfo.CurrentCulture);
            return FrameworkText.Format("{0}/{1}, {2}/{3}, {4:P0}, {5}/s", m_UpdateSuccessCount, m_UpdateCount,
                GetByteLengthString(currentTotalUpdateLength), GetByteLengthString(m_UpdateTotalCompressedLength), progress,
                GetByteLengthString((long)currentSpeed));
        }

        internal static string GetByteLengthString(long byteLength)
        {
            // Below 1024 the count is printed whole, without decimals.
            if (byteLength < 1024L) return FrameworkText.Format("{0} Bytes", byteLength);
            string[] units = { "KB", "MB", "GB", "TB", "PB" };
            double unit = 1024d;
            foreach (var u in units)
            {
                // At each pass unit is the size of the unit being tried, and the count fits if it
                // is below the next one. For 1536 the first pass compares with 1048576 and prints
                // 1536 / 1024 = 1.50 KB.
                if (byteLength < unit * 1024d) return FrameworkText.Format("{0:F2} " + u, byteLength / unit);
                unit *= 1024d;
            }
            // Five multiplications have brought unit to 1024 to the sixth power, so it matches EB
            // here; a long can't reach the next unit.
            return FrameworkText.Format("{0:F2} EB", byteLength / unit);
        }
    }
}
