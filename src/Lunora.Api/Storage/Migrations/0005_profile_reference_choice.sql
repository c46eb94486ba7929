-- The sex and the FEV1 reference equation the app works the limits of normal out with, kept with the rest
-- of the profile so each of the user's computers has them. Empty until the app sends them.

ALTER TABLE users ADD COLUMN sex TEXT NOT NULL DEFAULT '';
ALTER TABLE users ADD COLUMN fev1_equation TEXT NOT NULL DEFAULT '';
