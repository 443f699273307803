using Brasswork.Engine;

namespace Brasswork.Game.Weapons;

// A stand-in with only what the hands rig needs; the full weapon component replaces this file.
public class Weapon : Component { public enum TypeWeapon { pistol = 0, smg = 1, rifl = 2 } public TypeWeapon typeWeapon; public int number; public virtual void SetHandAnimator() { } }
