/*
 * Plays the animator state named after the notice type, with a sound effect for Start and Left10
 * only.
 */
using Atelier.Engine.Animation;

namespace Atelier.Game;

public class PopupInGameNotice : Popup
{
    public enum NoticeType { Start = 0, Clear = 1, Left10 = 2 }

    public Animator? anim;

    public void SetNotice(NoticeType type)
    {
        // The enum member's name is the state name, so renaming a member changes the state
        // requested.
        anim?.Play(type.ToString());
        switch (type)
        {
            case NoticeType.Start: SoundManager.Instance?.PlaySFX(E_SFX.Hx_popup_start); break;
            case NoticeType.Left10: SoundManager.Instance?.PlaySFX(E_SFX.Hx_in_alert_10move); break;
        }
    }
}
