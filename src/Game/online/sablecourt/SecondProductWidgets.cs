/*
 * Small widgets for the Sablecourt screens: navigation, a roulette, stat bars, a toast, a copy
 * button and a text picker entry. They work independently of each other, and most only forward a
 * click to the GUI manager, clipboard or an event. The roulette and the stat bar carry state from
 * frame to frame. For a roulette, SetActiveObjects fills the item list first, PlayRollFocus then
 * starts the motion, and OnFrame advances it through the StateRoll phases.
 */
using System.Collections;
using System.Globalization;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Sablecourt.UI
{
    /// <summary>The header's quick-navigation bar: one handler per button.</summary>
    public class QuickNavUI : Component
    {
        public const string ComingSoon = "Comming soon!";

        /// <summary>
        /// Toggles the bar: a second call hides it again.
        /// </summary>
        public void Show() => SceneObject.SetActive(!SceneObject.ActiveSelf);

        public void ToHome()
        {
            // The stack is cleared before the lobby is shown, so the clearing does not touch the
            // lobby's own entry.
            GUIManagerBase.ClearStackGUI();
            GUIManager.ShowGUI(GUIID.Lobby, null);
        }

        public void ToStable() => GUIManager.ShowGUI(GUIID.Stable, null);
        public void ToHistory() => GUIManager.ShowGUI(GUIID.Track, null);
        public void ToDogMarket() => GUIManager.ShowGUI(GUIID.MarketPlace, null);
        public void ToFoodShop() => GUIManager.ShowGUI(GUIID.Shop, null);
        public void ToBoxShop() => GUIManager.ShowGUI(GUIID.Shop, null);
        public void ToSpending() => GUIManagerBase.ClearStackGUI();
        public void ToWallet() => GUIManagerBase.ClearStackGUI();
        public void ToTournament() => PopupManager.ShowToastPopup(ComingSoon);
        public void ToLock() => PopupManager.ShowToastPopup(ComingSoon);
        public void ToBet() => PopupManager.ShowToastPopup(ComingSoon);
        public void ToMissions() => PopupManager.ShowToastPopup(ComingSoon);
        public void ToFriends() => PopupManager.ShowToastPopup(ComingSoon);
        public void ToRace() { }
    }

    public enum StateRoll
    {
        Start = 0,
        Run = 1,
        End = 2,
    }

    /// <summary>
    /// A roulette over a ring of items: the focus marker runs round, speeding up, cruising and braking so that it
    /// stops in the middle of the chosen item's sector.
    /// </summary>
    public class FocusRollItemLayout : Component
    {
        /// <summary>
        /// Degrees per second squared, as angleRoll is in degrees.
        /// </summary>
        public const float ACCEL_ROLL_START = 1000f;
        /// <summary>
        /// Share of the roll time spent speeding up. EndPhase brakes for the other 0.8, so the two
        /// numbers must change together.
        /// </summary>
        public const float RATE_TIME_START = 0.2f;
        public const string RollError = "FocusRollItemLayout error roll fail select item";

        public SceneObject? focusRate;
        public SceneObject? itemLayout;
        /// <summary>
        /// Position in this list is the item number that PlayRollFocus takes and ItemAt returns.
        /// </summary>
        public List<SceneObject> itemList = new();
        public StateRoll state;
        public int _selectItem;
        public float _timeRoll;
        /// <summary>
        /// Item last marked, -1 before the first; it spares moving the marker while the angle stays
        /// in one sector.
        /// </summary>
        public int sttFocus = -1;
        /// <summary>
        /// Grows past 360 over a roll and is not wrapped here; ItemAt and EndPhase reduce it when
        /// they need to.
        /// </summary>
        public float angleRoll;
        public float speedRoll;
        public float accelRoll;
        /// <summary>
        /// Seconds left in the current phase, whichever it is, not just in the accelerating one.
        /// </summary>
        public float accelTime;

        /// <summary>Activates the first <paramref name="countActive"/> items under the layout (inactive ones found too) and deactivates the rest.</summary>
        public List<SceneObject> SetActiveObjects<T>(int countActive) where T : Component
        {
            // A new list is made on each call, so one returned earlier keeps its contents.
            itemList = new List<SceneObject>();
            if (!itemLayout.Exists()) return itemList;
            var found = itemLayout.GetComponentsInChildren<T>(true);
            for (var i = 0; i < found.Length; i++)
            {
                var obj = found[i].SceneObject;
                if (i < countActive)
                {
                    obj.SetActive(true);
                    itemList.Add(obj);
                }
                else
                {
                    obj.SetActive(false);
                }
            }
            return itemList;
        }

        protected override void OnEnabled()
        {
            if (focusRate.Exists()) focusRate.SetActive(false);
            // With speed, acceleration and phase time all 0, Advance returns at once, so a roll
            // cut short by disabling does not resume.
            angleRoll = 0f;
            speedRoll = 0f;
            accelRoll = 0f;
            accelTime = 0f;
        }

        /// <summary>Starts a roll that stops on <paramref name="item"/> after <paramref name="timeRoll"/> seconds, from the current angle and speed.</summary>
        public void PlayRollFocus(int item, float timeRoll)
        {
            // Fails for every item while the list is empty, so SetActiveObjects has to run first.
            if (item < 0 || item >= itemList.Count)
            {
                Log.Error(RollError);
                return;
            }
            if (focusRate.Exists()) focusRate.SetActive(true);
            _timeRoll = timeRoll;
            accelRoll = ACCEL_ROLL_START;
            state = StateRoll.Start;
            _selectItem = item;
            // A 5 s roll from rest speeds up for 1 s to 1000 degrees per second and brakes for 4
            // s. The cruise between them comes on top and covers less than one turn.
            accelTime = RATE_TIME_START * timeRoll;
        }

        protected override void OnFrame()
        {
            Advance(GameTime.DeltaTime);
            // At speed 0 the marker is left alone; EndPhase makes the final update itself.
            if (speedRoll > 0f) UpdateMarker();
        }

        /// <summary>The sector width, 360 div n degrees.</summary>
        private int Sector => itemList.Count > 0 ? 360 / itemList.Count : 360;

        /// <summary>The item under an angle; the last partial sector belongs to the last item.</summary>
        public int ItemAt(float angle)
        {
            if (itemList.Count == 0) return -1;
            // The second remainder brings negative angles into range: -30 becomes 330.
            var a = (int)MathF.Truncate(((angle % 360f) + 360f) % 360f);
            // With 7 items a sector is 51 degrees and seven cover 357, so 358 / 51 = 7 is held to
            // item 6.
            return Math.Min(a / Sector, itemList.Count - 1);
        }

        /// <summary>
        /// Cuts a frame's time at each phase boundary, so a long frame can finish one phase and
        /// spend the remainder in the next. The stopping point therefore hardly depends on frame
        /// rate.
        /// </summary>
        internal void Advance(float dt)
        {
            while (dt > 0f)
            {
                if ((speedRoll <= 0f && accelRoll <= 0f) || accelTime <= 0f) return;
                var step = MathF.Min(dt, accelTime);
                // Uses the speed from before this step; updating speedRoll first would count the
                // acceleration twice over.
                angleRoll += speedRoll * step + accelRoll * step * step / 2f;
                speedRoll += accelRoll * step;
                accelTime -= step;
                dt -= step;
                if (accelTime <= 0f) EndPhase();
            }
        }

        private void EndPhase()
        {
            var braking = 0.8f * _timeRoll;
            var v = speedRoll;
            switch (state)
            {
                case StateRoll.Start:
                {
                    // Where the marker would stop if braking began now, since braking evenly from
                    // v covers v * braking / 2. From rest with a 5 s roll: 500 + 1000 * 4 / 2 =
                    // 2500, which is 340 after whole turns.
                    var stop = (angleRoll + v * braking / 2f) % 360f;
                    var s = Sector;
                    var target = s * _selectItem + s / 2f;
                    var d = target - stop;
                    // Cruising only goes forward, so a target already passed is reached on the
                    // next turn. For item 2 of 8 the target is 112.5; 112.5 - 340 + 360 = 132.5
                    // degrees, cruised in 0.1325 s.
                    if (d < 0f) d += 360f;
                    accelRoll = 0f;
                    accelTime = v > 0f ? d / v : 0f;
                    state = StateRoll.Run;
                    break;
                }
                case StateRoll.Run:
                    state = StateRoll.End;
                    // Brings v to 0 just as the braking time runs out: 1000 over 4 s gives -250.
                    accelRoll = braking > 0f ? -v / braking : 0f;
                    accelTime = braking;
                    break;
                case StateRoll.End:
                    // Rounding in the braking steps can leave a speed slightly below 0.
                    speedRoll = MathF.Max(0f, speedRoll);
                    UpdateMarker();
                    accelRoll = 0f;
                    break;
            }
        }

        private void UpdateMarker()
        {
            var index = ItemAt(angleRoll);
            if (index < 0 || index == sttFocus) return;
            if (focusRate.Exists() && itemList[index].GetComponent<UIRect>() is { } rect)
            {
                var centre = rect.WorldRect.Center;
                focusRate.Transform.Position = new System.Numerics.Vector3(centre.X, centre.Y, 0f);
            }
            // Recorded even when the marker could not be moved, so the lookup is not repeated for
            // this sector.
            sttFocus = index;
        }
    }

    /// <summary>A stat's value with an optional maximum, a bar (tweened) or a ring (set at once) and a bonus label.</summary>
    public class StatSlider : Component
    {
        public const float TweenTime = 0.1f;

        public RichLabel? StatText;
        public Slider? StraightSlider;
        public Image? CircleSlider;
        public RichLabel? BonusStatText;
        public bool IsShowMaximumStat;

        private float _from;
        private float _to;
        /// <summary>
        /// Starts at the full tween time, so OnFrame leaves the slider alone until UpdateStat sets
        /// it to 0.
        /// </summary>
        private float _elapsed = TweenTime;

        public void UpdateStat(int currentValue, int maxValue)
        {
            if (StatText.Exists())
                StatText.Text = currentValue.ToString(CultureInfo.InvariantCulture) + (IsShowMaximumStat ? "/" + maxValue.ToString(CultureInfo.InvariantCulture) : string.Empty);
            // The cast avoids integer division, which would turn 30 of 120 into 0 instead of 0.25;
            // a maximum of 0 shows an empty bar.
            var fraction = maxValue == 0 ? 0f : currentValue / (float)maxValue;
            if (StraightSlider.Exists())
            {
                // Starts from the value on screen, so an update in mid-tween carries on without a
                // jump.
                _from = StraightSlider.Value;
                _to = fraction;
                _elapsed = 0f;
            }
            else if (CircleSlider.Exists())
            {
                CircleSlider.FillAmount = fraction;
            }
        }

        protected override void OnFrame()
        {
            if (_elapsed >= TweenTime || !StraightSlider.Exists()) return;
            // Capped so that the last frame's ratio is exactly 1 and the bar does not overshoot.
            _elapsed = MathF.Min(TweenTime, _elapsed + GameTime.DeltaTime);
            StraightSlider.Value = _from + (_to - _from) * (_elapsed / TweenTime);
        }

        public void ShowBonusStat(int value)
        {
            if (!BonusStatText.Exists()) return;
            if (value == 0)
            {
                BonusStatText.SceneObject.SetActive(false);
                return;
            }
            BonusStatText.Text = "(+" + value.ToString(CultureInfo.InvariantCulture) + ")";
            BonusStatText.SceneObject.SetActive(true);
        }

        public void HideBonusStat()
        {
            if (BonusStatText.Exists()) BonusStatText.SceneObject.SetActive(false);
        }
    }
}

namespace Brennix.Sablecourt
{
    /// <summary>A toast that shows its text for one second of game time; a newer toast gets its full second.</summary>
    public class ToastPopup : Component
    {
        public const float ShowTime = 1f;

        public Label? ContentText;
        private Routine? _hide;

        public void Show(string content)
        {
            if (ContentText.Exists()) ContentText.Text = content;
            SceneObject.SetActive(true);
            // Without this the earlier routine would hide the newer toast. Shown at 0 s and again
            // at 0.6 s, it now closes at 1.6 s.
            if (_hide is { IsDone: false } earlier) StopRoutine(earlier);
            _hide = StartRoutine(HideLater());
        }

        private IEnumerator HideLater()
        {
            yield return new WaitSeconds(ShowTime);
            SceneObject.SetActive(false);
        }
    }
}

namespace Brennix.Sablecourt.Utilities
{
    /// <summary>Puts its label's text on the clipboard.</summary>
    public class CopyToClipBoardButton : UIButtonBase
    {
        public Label? textComponent;
        public UIEvent onCopied = new();

        public override void OnInteract()
        {
            // Without a label the clipboard keeps its content and onCopied is not raised.
            if (!textComponent.Exists()) return;
            Platform.Clipboard.SetText(textComponent.Text);
            onCopied.Invoke();
        }
    }

    /// <summary>One entry of a text picker: a click raises the first rich label's text and closes the entry.</summary>
    public class TextSelect : Component, IPointerClickHandler
    {
        public UIEvent<string> onSelect = new();

        public void OnPointerClick(PointerEventData e)
        {
            // Listeners get the text before the entry closes; an entry without a rich label closes
            // and raises nothing.
            if (GetComponentInChildren<RichLabel>(true) is { } label) onSelect.Invoke(label.Text);
            SceneObject.SetActive(false);
        }
    }
}

namespace Brennix.Sablecourt.UIWallet
{
    /// <summary>The wallet screen's scan button; scanning is not offered.</summary>
    public class QRScannerStarter : Component
    {
        public void StartScan() { }
    }
}
