// The operator console's only script: a live preview of the news message while it is typed.
// Everything else works without script.
"use strict";
document.addEventListener("DOMContentLoaded", () => {
  const preview = document.getElementById("live-preview");
  const title = document.getElementById("title");
  const message = document.getElementById("message");
  if (!preview || !title || !message) return;
  const update = () => {
    preview.querySelector("strong").textContent = title.value;
    preview.querySelector("span").textContent = message.value;
    preview.hidden = title.value.trim() === "" && message.value.trim() === "";
  };
  title.addEventListener("input", update);
  message.addEventListener("input", update);
  update();
});
