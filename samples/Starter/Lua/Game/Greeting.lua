-- What the panel says. Change the text while the game runs with --dev: the panel shows it within a second.
return {
    text = "Hello from your first game",
}
