namespace Hammerdown.Game.Ui;

// The menu pages; each grows with its own subsystem.
public class RatingPage : MenuPage { }
public class ShopPage : MenuPage { }
public class SettingsPage : MenuPage { }
